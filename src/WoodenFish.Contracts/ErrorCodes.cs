namespace WoodenFish.Contracts;

/// <summary>The <c>error.code</c> values of the service and the HTTP status each comes with.</summary>
public static class ErrorCodes
{
    /// <summary>400: malformed JSON, a wrong type, a missing field, a bad query or id.</summary>
    public const string InvalidRequest = "invalid_request";

    /// <summary>400: empty, longer than <see cref="Nicknames.MaxLength"/> text elements, or holding control, bidirectional or format characters.</summary>
    public const string InvalidNickname = "invalid_nickname";

    /// <summary>401: no token, a forged one or a revoked one.</summary>
    public const string Unauthorized = "unauthorized";

    /// <summary>401: the token is known but its session has expired; sign in again.</summary>
    public const string SessionExpired = "session_expired";

    /// <summary>401: the device's proof does not hold: no fresh challenge of this service, or not signed by that key for this request.</summary>
    public const string InvalidProof = "invalid_proof";

    /// <summary>401: no account has this device's key (made elsewhere, or dropped): sign in with a recovery code or make an account.</summary>
    public const string UnknownDevice = "unknown_device";

    /// <summary>401: no account has this recovery code (mistyped, or replaced since).</summary>
    public const string InvalidRecoveryCode = "invalid_recovery_code";

    /// <summary>409: the Idempotency-Key was used before with another request.</summary>
    public const string IdempotencyConflict = "idempotency_conflict";

    /// <summary>409: the stored recovery code cannot be read (the service's key was changed); make a new one.</summary>
    public const string RecoveryCodeUnreadable = "recovery_code_unreadable";

    /// <summary>403: the caller may not read this (the service's metrics, outside the addresses or without the token they are served to).</summary>
    public const string Forbidden = "forbidden";

    /// <summary>403: the operator has banned this account: its sessions, submissions and sign-ins are refused.</summary>
    public const string AccountBanned = "account_banned";

    /// <summary>404: the board id is not one of the service's boards.</summary>
    public const string BoardNotFound = "board_not_found";

    /// <summary>404: no such account or route.</summary>
    public const string NotFound = "not_found";

    /// <summary>404: the caller has no entry on that board yet.</summary>
    public const string NoEntry = "no_entry";

    /// <summary>404: the board's window has no such season kept: one yet to come, one nobody scored in, or one past the seasons the service keeps.</summary>
    public const string SeasonNotFound = "season_not_found";

    /// <summary>404: the account has no save on the service yet.</summary>
    public const string NoSave = "no_save";

    /// <summary>409: the save does not follow the service's current one (another machine saved since): read that one first.</summary>
    public const string SaveConflict = "save_conflict";

    /// <summary>404: no account has that friend code.</summary>
    public const string FriendNotFound = "friend_not_found";

    /// <summary>400: the friend code is the caller's own.</summary>
    public const string CannotBefriendSelf = "cannot_befriend_self";

    /// <summary>409: the two are friends already.</summary>
    public const string AlreadyFriends = "already_friends";

    /// <summary>409: a request to that player is waiting for their answer already.</summary>
    public const string AlreadyRequested = "already_requested";

    /// <summary>409: the caller or the other player has as many friends as an account may have.</summary>
    public const string FriendLimit = "friend_limit";

    /// <summary>409: the caller has as many requests out as an account may, or the other player as many waiting.</summary>
    public const string RequestLimit = "request_limit";

    /// <summary>404: no request from that player waits for the caller (accept, decline).</summary>
    public const string NoFriendRequest = "no_friend_request";

    /// <summary>400: the score lies outside the range the service's store holds without loss.</summary>
    public const string ScoreOutOfRange = "score_out_of_range";

    /// <summary>422: the score rose faster than the game lets anyone earn it (merit by striking, spirit stones by drops, claims and the market).</summary>
    public const string ImplausibleScore = "implausible_score";

    /// <summary>413: the request body is larger than the service accepts.</summary>
    public const string PayloadTooLarge = "payload_too_large";

    /// <summary>429: too many requests from this account or address; the Retry-After header says when to try again.</summary>
    public const string RateLimited = "rate_limited";

    /// <summary>500: the service failed on the request (a fault of its own).</summary>
    public const string Internal = "internal";

    /// <summary>503: the service's store cannot be reached, or was lost during the request (a write may or may not have been stored; retrying is safe).</summary>
    public const string Unavailable = "unavailable";

    /// <summary>Every code, in the order of this list.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        InvalidRequest, InvalidNickname, Unauthorized, SessionExpired, InvalidProof, UnknownDevice, InvalidRecoveryCode, Forbidden, AccountBanned, BoardNotFound, NotFound, NoEntry, SeasonNotFound, NoSave, FriendNotFound,
        CannotBefriendSelf, AlreadyFriends, AlreadyRequested, FriendLimit, RequestLimit, NoFriendRequest, IdempotencyConflict, RecoveryCodeUnreadable, SaveConflict, ScoreOutOfRange, ImplausibleScore, PayloadTooLarge, RateLimited, Internal, Unavailable,
    ];

    /// <summary>The HTTP status each code is sent with.</summary>
    public static int StatusOf(string code) => code switch
    {
        InvalidRequest or InvalidNickname or CannotBefriendSelf or ScoreOutOfRange => 400,
        Unauthorized or SessionExpired or InvalidProof or UnknownDevice or InvalidRecoveryCode => 401,
        Forbidden or AccountBanned => 403,
        BoardNotFound or NotFound or NoEntry or SeasonNotFound or NoSave or FriendNotFound or NoFriendRequest => 404,
        AlreadyFriends or AlreadyRequested or FriendLimit or RequestLimit or IdempotencyConflict or RecoveryCodeUnreadable or SaveConflict => 409,
        PayloadTooLarge => 413,
        ImplausibleScore => 422,
        RateLimited => 429,
        Unavailable => 503,
        _ => 500,
    };
}
