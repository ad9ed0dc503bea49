using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using WoodenFish.Engine;
using WoodenFish.Game.Saves;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Storage;
using WoodenFish.Platform.Web;

namespace WoodenFish.Game.Ads;

/// <summary>
/// The revenue notice, on the main scene's object "TakuRewardAd": each video that starts while
/// the scene is open posts who served it and what it earned to the developer's webhook. At most
/// one notice is in flight; a start meanwhile sends nothing. The push settings, the HTTP service
/// and the clock are the run's as each notice is sent.
/// </summary>
public sealed class RevenueNotice : Behaviour
{
    /// <summary>The object's name in the main scene.</summary>
    public const string ObjectName = "TakuRewardAd";

    public const string NoticeTitle = "广告新订单提醒";

    /// <summary>First line of the notice: which game the order is from (one webhook serves several).</summary>
    public const string NoticeHeading = "木鱼修仙";

    public const string UnknownPlayer = "未知";

    private RewardedVideos _videos = null!;

    /// <summary>A notice is being built or sent.</summary>
    public bool IsSending { get; private set; }

    /// <summary>The request body; its JSON members are these five, in this order.</summary>
    public sealed record PushRequest(
        [property: JsonPropertyName("token")] string Token,
        [property: JsonPropertyName("title")] string Title,
        [property: JsonPropertyName("content")] string Content,
        [property: JsonPropertyName("channel")] string Channel,
        [property: JsonPropertyName("webhook")] string Webhook);

    /// <summary>The scene's notice object, sending a notice for each video <paramref name="videos"/> starts while it lives.</summary>
    public static RevenueNotice Build(Scene scene, RewardedVideos videos)
    {
        var notice = scene.Create(ObjectName).AddComponent<RevenueNotice>();
        notice._videos = videos;
        videos.VideoStarted += notice.SendFor;
        return notice;
    }

    /// <summary>Sends the notice of a started video; returns at once, the notice runs over the next frames.</summary>
    public void Send(int firmId, string? id, double revenue) => StartCoroutine(Sending(firmId, id, revenue));

    /// <summary>The ad network's name as the notice shows it.</summary>
    public static string NetworkName(int firmId) => firmId switch
    {
        8 => "优量汇",
        15 => "穿山甲",
        _ => firmId.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The last part of an impression id (after its last underscore); the whole id when it has none.</summary>
    public static string OrderNumber(string? id) => id is null ? string.Empty : id[(id.LastIndexOf('_') + 1)..];

    /// <summary>The notice's seven lines.</summary>
    public static string BuildContent(int firmId, string? id, double revenue, string player, string version, DateTime now) =>
        string.Join('\n',
            NoticeHeading,
            "广告平台：" + NetworkName(firmId),
            "订单编号：" + OrderNumber(id),
            "订单收益：" + revenue.ToString("F3", CultureInfo.InvariantCulture) + "元",
            "玩家：" + player,
            "版本号：" + version + "v",
            "通知时间：" + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));

    protected override void OnDestroy()
    {
        if (_videos is not null)
        {
            _videos.VideoStarted -= SendFor;
        }
    }

    private void SendFor(Platform.Ads.AdCallbackInfo info) => Send(info.NetworkFirmId, info.Id, info.PublisherRevenue);

    private IEnumerator Sending(int firmId, string? id, double revenue)
    {
        if (IsSending)
        {
            Log.Warning("通知请求已在运行，跳过本次调用");
            yield break;
        }

        var services = World.Services;
        var push = services.TryGet<PushSettings>() ?? PushSettings.Default;
        var http = services.TryGet<HttpService>();
        if (!push.TryGetSendUrl(out var url, out var why) || http is null)
        {
            Log.Warning(Mask(push, "Revenue notice not sent: " + (http is null ? "no HTTP service" : why) + "."));
            yield break;
        }

        IsSending = true;
        var cancel = new CancellationTokenSource();
        try
        {
            var now = (services.TryGet<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;
            var store = services.Get<PreferenceStore>();
            var player = store.Has(SaveKeys.AccountName) ? store.Get(SaveKeys.AccountName) : UnknownPlayer;
            var content = BuildContent(firmId, id, revenue, player, World.Application.Version, now);
            var request = new PushRequest(push.Token, NoticeTitle, content, "webhook", push.Webhook);
            var body = Encoding.UTF8.GetBytes(AdJson.Write(request));

            // Logged from its other fields: the token never enters a log line, in any encoding.
            Log.Diagnostic("发送的JSON数据: " + AdJson.Write(request with { Token = SecretMasker.Mask }));

            var send = http.PostJsonAsync(url, body, cancel.Token);
            yield return Wait.For(send);
            var result = send.IsCompletedSuccessfully ? send.Result : null;
            if (result is { IsSuccess: true })
            {
                Log.Diagnostic("通知发送成功！");
                Log.Diagnostic("响应内容: " + Mask(push, result.Text));
            }
            else
            {
                var error = result?.Error ?? send.Exception?.GetBaseException().Message ?? "cancelled";
                Log.Error("请求失败: " + Mask(push, error));
                Log.Error("响应内容: " + Mask(push, result?.Text ?? string.Empty));
            }
        }
        finally
        {
            // Also when the scene ends mid-request: the request is dropped and the guard cleared.
            cancel.Cancel();
            cancel.Dispose();
            IsSending = false;
        }
    }

    /// <summary>The text with the token, in each of its encodings (and every other registered secret), masked.</summary>
    private string Mask(PushSettings push, string text)
    {
        if (push.Token.Length > 0)
        {
            foreach (var form in SecretMasker.Encodings(push.Token).Where(f => f.Length > 0).OrderByDescending(f => f.Length))
            {
                text = text.Replace(form, SecretMasker.Mask, StringComparison.Ordinal);
            }
        }

        return World.Services.TryGet<SecretMasker>()?.Apply(text) ?? text;
    }
}
