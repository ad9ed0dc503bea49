using SDL;
using WoodenFish.Desktop.Host;
using Xunit;

namespace WoodenFish.Desktop.Tests;

/// <summary>
/// Which frames are drawn and presented as the window is hidden, minimised, covered and shown
/// again. A sequence is window events by name and frames, each frame one letter: <c>s</c> the
/// same picture as on screen, <c>c</c> a changed one, <c>k</c> the same picture kept by QA (a
/// recorded frame or a requested shot), <c>l</c> the last frame (same picture, screenshot).
/// The expected string has one letter a frame: <c>-</c> nothing drawn, <c>d</c> drawn but not
/// presented, <c>P</c> presented.
/// </summary>
public sealed class FrameGateTests
{
    public static TheoryData<string, string, string> Sequences() => new()
    {
        { "shown window: only a changed picture goes out", "c s s c s", "PddPd" },
        { "hidden: nothing is drawn, changed or not", "c HIDDEN c s c", "P---" },
        { "minimised likewise", "s MINIMIZED c c", "d--" },
        { "covered likewise", "s OCCLUDED c k", "d--" },
        { "shown again: the next frame goes out even if unchanged, then only changes", "c HIDDEN s SHOWN s s c", "P-PdP" },
        { "restored after minimised", "c MINIMIZED s s RESTORED s s", "P--Pd" },
        { "exposed after covered", "c OCCLUDED s EXPOSED s s", "P-Pd" },
        { "hidden and shown again before a frame: still redrawn", "s s HIDDEN SHOWN s s", "ddPd" },
        { "shown then hidden again before a frame: the redraw waits for the next show", "s SHOWN HIDDEN s s RESTORED s s", "d--Pd" },
        { "exposed while shown (a window moved off it): redrawn", "c s EXPOSED s s", "PdPd" },
        { "two hiding events need only one show", "c MINIMIZED OCCLUDED s RESTORED s", "P-P" },
        { "the last frame goes out hidden or not, for its screenshot", "c HIDDEN s l", "P-P" },
        { "QA's kept frames go out while shown, never while hidden", "s k s HIDDEN k SHOWN k", "dPd-P" },
        { "other window events change nothing", "c FOCUS_LOST s RESIZED s MOUSE_LEAVE s", "Pddd" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Frames_go_out_as_the_window_hides_and_shows(string about, string sequence, string expected)
    {
        var gate = new FrameGate();
        var got = "";
        foreach (var step in sequence.Split(' '))
        {
            if (step.Length > 1)
            {
                var type = Enum.Parse<SDL_EventType>("SDL_EVENT_WINDOW_" + step);
                var visibility = step is "HIDDEN" or "MINIMIZED" or "OCCLUDED" or "SHOWN" or "RESTORED" or "EXPOSED";
                Assert.Equal(visibility, gate.OnWindowEvent(type));
                continue;
            }

            var output = gate.Next(last: step == "l", kept: step == "k");
            got += output switch
            {
                FrameOutput.Nothing => '-',
                FrameOutput.Always => 'P',
                _ => step == "c" ? 'P' : 'd',
            };
        }

        Assert.True(expected == got, $"{about}: {sequence} gave {got}, expected {expected}");
    }

    [Fact]
    public void Hidden_follows_the_latest_visibility_event()
    {
        var gate = new FrameGate();
        Assert.False(gate.Hidden);
        foreach (var (type, hidden) in new[]
        {
            (SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, true), (SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED, true),
            (SDL_EventType.SDL_EVENT_WINDOW_RESTORED, false), (SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED, true),
            (SDL_EventType.SDL_EVENT_WINDOW_EXPOSED, false), (SDL_EventType.SDL_EVENT_WINDOW_HIDDEN, true),
            (SDL_EventType.SDL_EVENT_WINDOW_SHOWN, false),
        })
        {
            gate.OnWindowEvent(type);
            Assert.Equal(hidden, gate.Hidden);
        }
    }
}
