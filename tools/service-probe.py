#!/usr/bin/env python3
"""The online service's HTTP API checked from outside, as a client author would use it, over
HTTPS pinned to the service's own authority (tools/service-checks.sh runs it).

    service-probe.py BASE_URL CA_FILE play STORE   two players: sign-up, scores, ranks, pages,
                                                   friends, sign-out, and every refusal by its code;
                                                   prints the public merit board
    service-probe.py BASE_URL CA_FILE board        prints the public merit board (rank nickname score;...)
    service-probe.py BASE_URL CA_FILE status PATH  prints the HTTP status of GET PATH (0: no answer)
    service-probe.py BASE_URL CA_FILE ready        prints /v1/ready's status and its failing checks
"""
import json
import ssl
import sys
import urllib.error
import urllib.request
import uuid

MERIT = "xf8k2m5q9w3r7t1y4u"
STONES = "ls3n7b1v5c9x2z6a8d"

base, ca, command = sys.argv[1].rstrip("/"), sys.argv[2], sys.argv[3]
tls = ssl.create_default_context(cafile=ca)  # the service's authority only; names are checked


def call(method, path, body=None, token=None, raw=None, timeout=10):
    data = raw if raw is not None else (json.dumps(body).encode() if body is not None else None)
    req = urllib.request.Request(base + path, data=data, method=method)
    if data is not None:
        req.add_header("Content-Type", "application/json")
    if token:
        req.add_header("Authorization", "Bearer " + token)
    try:
        with urllib.request.urlopen(req, context=tls, timeout=timeout) as r:
            data = r.read()
            if not r.headers.get_content_type().endswith("json"):
                return r.status, data
            return r.status, (json.loads(data) if data else None)
    except urllib.error.HTTPError as e:
        text = e.read().decode()
        try:
            return e.code, json.loads(text) if text else None
        except ValueError:
            return e.code, text


failures = []


def check(ok, what):
    if not ok:
        failures.append(what)
        print("  FAIL: " + what, file=sys.stderr)


def expect(status, reply, want_status, want_code=None, what=""):
    code = reply.get("error", {}).get("code") if isinstance(reply, dict) else None
    check(status == want_status and (want_code is None or code == want_code),
          f"{what}: got {status} {code or reply!r}, want {want_status} {want_code or ''}".rstrip())


def board():
    status, reply = call("GET", f"/v1/boards/{MERIT}/top?limit=50")
    if status != 200:
        sys.exit(f"service probe: the public board answered {status} {reply}")
    return ";".join(f"{e['rank']} {e['nickname']} {e['score']}" for e in reply["entries"])


def sign_up(nickname):
    status, reply = call("POST", "/v1/accounts", {"nickname": nickname})
    expect(status, reply, 201, what=f"sign-up of {nickname}")
    if status != 201:
        sys.exit("service probe: cannot go on without an account")
    return reply["account"], reply["session"]["token"]


def play(store):
    status, reply = call("GET", "/v1/health")
    check(status == 200 and reply.get("status") == "ok", f"health: {status} {reply}")
    check(reply.get("store") == store, f"health names the store {reply.get('store')}, not {store}")

    tag = uuid.uuid4().hex[:4]  # names of their own, so runs on a kept database never meet
    a, ta = sign_up("青云子" + tag)
    b, tb = sign_up("白鹤童子" + tag)
    for token, score, name in ((ta, 5, "A"), (tb, 12, "B")):
        status, reply = call("POST", f"/v1/boards/{MERIT}/scores", {"score": score}, token)
        expect(status, reply, 200, what=f"{name} submits {score}")
    status, reply = call("POST", f"/v1/boards/{MERIT}/scores", {"score": 3}, ta)
    check(status == 200 and reply["replaced"] is False and reply["best"] == 5, f"a lower score replaced the best: {reply}")
    status, me = call("GET", f"/v1/boards/{MERIT}/me", token=tb)
    status_a, me_a = call("GET", f"/v1/boards/{MERIT}/me", token=ta)
    check(status == 200 and status_a == 200 and me["score"] == 12 and me_a["score"] == 5 and me["rank"] < me_a["rank"] and me["isMe"],
          f"ranks: B {me}, A {me_a}")
    status, around = call("GET", f"/v1/boards/{MERIT}/around-me?limit=3", token=ta)
    check(status == 200 and any(e["isMe"] and e["accountId"] == a["id"] for e in around["entries"]), f"around-me: {status} {around}")
    # pages of one row: a keyset cursor that neither repeats nor skips
    status, page1 = call("GET", f"/v1/boards/{MERIT}/top?limit=1")
    status2, page2 = call("GET", f"/v1/boards/{MERIT}/top?limit=1&cursor={page1.get('nextCursor') or ''}")
    check(status == 200 and status2 == 200 and page1["nextCursor"] and page1["entries"][0]["accountId"] != page2["entries"][0]["accountId"],
          f"paging: {page1} then {page2}")
    status, avatar = call("GET", f"/v1/avatars/{a['id']}.png")
    check(status == 200 and avatar[:8] == b"\x89PNG\r\n\x1a\n", f"avatar: {status}")

    # friends by consent: A asks, B sees the request and accepts, then each is on the other's board
    status, reply = call("POST", "/v1/friends", {"friendCode": b["friendCode"]}, ta)
    expect(status, reply, 202, what="A asks B to be friends")
    check(reply.get("status") == "requested", f"A's request: {reply}")
    status, friends = call("GET", f"/v1/boards/{MERIT}/friends", token=tb)
    check(status == 200 and [e["score"] for e in friends["entries"]] == [12], f"B's friends board before accepting: {friends}")
    status, requests = call("GET", "/v1/friends/requests", token=tb)
    check(status == 200 and a["friendCode"] in json.dumps(requests), f"B's requests: {status} {requests}")
    status, reply = call("POST", f"/v1/friends/requests/{a['friendCode']}", None, tb)
    expect(status, reply, 200, what="B accepts A")
    status, friends = call("GET", f"/v1/boards/{MERIT}/friends", token=tb)
    check(status == 200 and [e["score"] for e in friends["entries"]] == [12, 5], f"B's friends board: {friends}")

    # every refusal by its code (the README's table)
    big = json.dumps({"nickname": "x" * 5000}).encode()
    refusals = [
        ("POST", "/v1/accounts", {"nickname": ""}, None, None, 400, "invalid_nickname"),
        ("POST", "/v1/accounts", {"nickname": "a\u202eb"}, None, None, 400, "invalid_nickname"),
        ("POST", "/v1/accounts", None, None, b"{not json", 400, "invalid_request"),
        ("POST", "/v1/accounts", None, None, big, 413, "payload_too_large"),
        ("GET", "/v1/me", None, None, None, 401, "unauthorized"),
        ("GET", "/v1/me", None, "A" * 43, None, 401, "unauthorized"),
        ("POST", "/v1/boards/nosuchboard/scores", {"score": 1}, ta, None, 404, "board_not_found"),
        ("POST", f"/v1/boards/{MERIT}/scores", {"score": "12"}, ta, None, 400, "invalid_request"),
        ("POST", f"/v1/boards/{MERIT}/scores", {"score": 1.5}, ta, None, 400, "invalid_request"),
        ("POST", f"/v1/boards/{MERIT}/scores", {"score": 10**12}, ta, None, 422, "implausible_score"),
        ("GET", f"/v1/boards/{STONES}/me", None, ta, None, 404, "no_entry"),
        ("GET", f"/v1/boards/{MERIT}/top?limit=101", None, None, None, 400, "invalid_request"),
        ("POST", "/v1/friends", {"friendCode": a["friendCode"]}, ta, None, 400, "cannot_befriend_self"),
        ("POST", "/v1/friends", {"friendCode": b["friendCode"]}, ta, None, 409, "already_friends"),
        ("POST", "/v1/friends", {"friendCode": "ZZZZ-ZZZZ"}, ta, None, 404, "friend_not_found"),
        ("GET", "/v1/no-such-route", None, None, None, 404, "not_found"),
    ]
    if store == "postgres+redis":
        refusals.append(("POST", f"/v1/boards/{STONES}/scores", {"score": 2**53 + 1}, ta, None, 400, "score_out_of_range"))
    for method, path, body, token, raw, want, code in refusals:
        status, reply = call(method, path, body, token, raw)
        expect(status, reply, want, code, f"{method} {path} {(body or raw or b'')!s:.40}")

    status, _ = call("DELETE", "/v1/sessions/current", token=tb)
    check(status == 204, f"sign-out: {status}")
    status, reply = call("GET", "/v1/me", token=tb)
    expect(status, reply, 401, "unauthorized", "a signed-out token")

    if failures:
        sys.exit(f"service probe: {len(failures)} check(s) failed")
    print(board())


if command == "play":
    play(sys.argv[4])
elif command == "board":
    print(board())
elif command == "status":
    try:
        status, _ = call("GET", sys.argv[4], timeout=5)
    except (urllib.error.URLError, OSError):
        status = 0
    print(status)
elif command == "ready":
    try:
        status, reply = call("GET", "/v1/ready", timeout=10)
    except (urllib.error.URLError, OSError) as e:
        status, reply = 0, {"checks": [{"name": "connection", "ok": False, "detail": str(e)}]}
    failing = [f"{c['name']}: {c.get('detail', '')}" for c in (reply or {}).get("checks", []) if not c.get("ok")]
    print(status, "; ".join(failing) or "all checks ok")
else:
    sys.exit(__doc__)
