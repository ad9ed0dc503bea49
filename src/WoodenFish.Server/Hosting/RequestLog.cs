/*
 * Adds middleware that times a request and logs it once the rest of the pipeline has returned or
 * thrown.
 */
using System.Diagnostics;

namespace WoodenFish.Server.Hosting;

/// <summary>One line per request (method, route, status, time), at Information: off unless <c>Logging:LogLevel:WoodenFish.Server.Requests</c> asks.</summary>
public static class RequestLog
{
    public const string Category = "WoodenFish.Server.Requests";

    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        return app.Use(async (c, next) =>
        {
            // Checked on every request, so nothing is timed or formatted while the level is off.
            if (!log.IsEnabled(LogLevel.Information))
            {
                await next(c);
                return;
            }

            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(c);
            }
            finally
            {
                // Read after next, since routing picks the endpoint further down. Without a route,
                // or with the catch-all one, the real path is logged.
                var route = (c.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
                log.LogInformation("{Method} {Route} {Status} {Milliseconds:0.0} ms", c.Request.Method, route is null or "{**path}" ? c.Request.Path.ToString() : route, c.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }
}
