using System.Diagnostics;
using SDL;
using WoodenFish.Desktop.Host;
using Xunit;
using static SDL.SDL3;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// A still picture's loop steps less often, but a press must not wait for it: an event ends the
/// still wait at once and stays queued for the frame that handles it.
/// </summary>
public sealed unsafe class FramePacerTests
{
    [Fact]
    public void An_event_ends_a_still_wait_at_once_and_stays_queued()
    {
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS), SDL_GetError());
        try
        {
            var pacer = new FramePacer { TargetFps = 1 }; // a still wait of up to three seconds
            pacer.Wait();
            var type = SDL_RegisterEvents(1);
            SDL_PumpEvents();
            SDL_FlushEvents(SDL_EventType.SDL_EVENT_FIRST, SDL_EventType.SDL_EVENT_LAST);
            var pusher = new Thread(() =>
            {
                Thread.Sleep(50);
                Push(type);
            });
            pusher.Start();

            var waited = Stopwatch.StartNew();
            pacer.Wait(still: true);
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(1.5), $"the still wait ran {waited.Elapsed.TotalMilliseconds:F0} ms past the event");
            pusher.Join();

            SDL_Event got;
            var seen = false;
            while (SDL_PollEvent(&got))
            {
                seen |= got.type == type;
            }

            Assert.True(seen, "the event that ended the wait was taken off the queue");
        }
        finally
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS);
        }
    }

    private static void Push(uint type)
    {
        var e = new SDL_Event { type = type };
        SDL_PushEvent(&e);
    }
}
