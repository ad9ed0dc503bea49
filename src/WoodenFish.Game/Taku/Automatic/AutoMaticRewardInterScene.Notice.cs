using System.Collections;
using System.Globalization;
using System.Text;
using WoodenFish.Engine;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Web;

namespace WoodenFish.Game.Taku.Automatic;

/// <summary>The revenue notice: each started video posts who served it and what it earned to the developer's webhook.</summary>
public sealed partial class AutoMaticRewardInterScene
{
    public const string NoticeTitle = "广告新订单提醒";

    /// <summary>First line of the notice: which game the order is from (one webhook serves several).</summary>
    public const string NoticeHeading = "木鱼修仙";

    public const string UnknownPlayer = "未知";

    /// <summary>The request body; its JSON members are these five, in this order.</summary>
    public sealed record PushPlusRequest(string token, string title, string content, string channel, string webhook);

    /// <summary>Sends the revenue notice of a started video; returns at once, the notice runs over the next frames.</summary>
    public void SendInfo(int firm_id, string id, double publisher_revenue) =>
        StartCoroutine(SendNotification(firm_id, id, publisher_revenue));

    /// <summary>The ad network's name as the notice shows it.</summary>
    public static string NetworkName(int firm_id) => firm_id switch
    {
        8 => "优量汇",
        15 => "穿山甲",
        _ => firm_id.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The last part of an impression id (after its last underscore); the whole id when it has none.</summary>
    public static string OrderNumber(string? id) => id is null ? string.Empty : id[(id.LastIndexOf('_') + 1)..];

    /// <summary>The notice's seven lines.</summary>
    public static string BuildContent(int firm_id, string? id, double publisher_revenue, string player, string version, DateTime now) =>
        string.Join('\n',
            NoticeHeading,
            "广告平台：" + NetworkName(firm_id),
            "订单编号：" + OrderNumber(id),
            "订单收益：" + publisher_revenue.ToString("F3", CultureInfo.InvariantCulture) + "元",
            "玩家：" + player,
            "版本号：" + version + "v",
            "通知时间：" + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));

    private IEnumerator SendNotification(int firm_id, string? id, double publisher_revenue)
    {
        if (isNotificationRunning)
        {
            Log.Warning("通知请求已在运行，跳过本次调用");
            yield break;
        }

        var push = World.Services.TryGet<PushSettings>() ?? PushSettings.Default;
        var http = World.Services.TryGet<HttpService>();
        if (!push.TryGetSendUrl(out var url, out var why) || http is null)
        {
            Log.Warning(Mask(push, "Revenue notice not sent: " + (http is null ? "no HTTP service" : why) + "."));
            yield break;
        }

        isNotificationRunning = true;
        var cancel = new CancellationTokenSource();
        try
        {
            var now = (World.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;
            var player = Prefs.HasKey("TapName") ? Prefs.GetString("TapName") : UnknownPlayer;
            var content = BuildContent(firm_id, id, publisher_revenue, player, World.Application.Version, now);
            var request = new PushPlusRequest(push.Token, NoticeTitle, content, "webhook", push.Webhook);
            var json = AdJson.Write(request);
            var body = Encoding.UTF8.GetBytes(json);
            // Logged from its other fields: the token never enters a log line, in any encoding.
            Log.Diagnostic("发送的JSON数据: " + AdJson.Write(request with { token = SecretMasker.Mask }));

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
            isNotificationRunning = false;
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
