/*
 * Tests the desktop share panel and the sounds made for capturing. The panel tests put shell
 * scripts in place of the desktop's programs, share from the edit scene and press the panel's
 * buttons. The programs run as separate processes, so a test waits for a button's colour to report
 * the outcome and only then reads what the scripts noted. The sound test needs no scene and reads
 * the WAV bytes directly.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Capture;

/// <summary>The desktop share panel's actions on the shared picture, through stand-in desktop tools.</summary>
public sealed class SharePanelTests
{
    /// <summary>An executable shell script that notes its arguments (and what it was given to read) in a file.</summary>
    private static string Tool(CaptureWorld w, string name, int exitCode = 0)
    {
        var path = w.Data.File(name);
        // Both notes are appended, so several runs of one tool collect in the same files. The cat
        // command ends only when the script's input is closed.
        File.WriteAllText(path, $"#!/bin/sh\necho \"$@\" >> '{w.Data.File(name + ".args")}'\ncat >> '{w.Data.File(name + ".stdin")}'\nexit {exitCode}\n");
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// A tool that has not run has no file and reads as empty text.
    /// </summary>
    private static string Noted(CaptureWorld w, string file) => File.Exists(w.Data.File(file)) ? File.ReadAllText(w.Data.File(file)).Trim() : "";

    private static Image Button(string name) => SceneObject.Find("Share Sheet/Panel/Card/" + name)!.GetComponent<Image>()!;

    [Fact]
    public void The_panel_shows_the_shared_picture_and_its_actions_reach_the_desktop_tools()
    {
        using var w = new CaptureWorld();
        var xclip = Tool(w, "xclip");
        var open = Tool(w, "xdg-open");
        // The first function turns a tool's name into a path, null meaning not installed; the
        // second answers for environment variables and reports only a display.
        w.Engine.Device.ShareSheet.Actions = new DesktopShareActions(
            name => name switch { "xclip" => xclip, "xdg-open" => open, _ => null },
            name => name == "DISPLAY" ? ":0" : null);
        w.Load("EditMode");
        w.Capture.OnButtonShare();
        w.Settle();
        var panel = SceneObject.FindObjectOfType<DesktopSharePanel>()!;
        Assert.True(panel.panel!.activeSelf);
        Assert.Equal((639, 1136), (panel.preview!.texture!.width, panel.preview.texture.height));
        var path = PhotographController.SharePath;

        panel.OnButtonCopyPicture();
        panel.OnButtonCopyText();
        panel.OnButtonOpenFolder();
        panel.OnButtonOpenViewer();
        var done = new Color(0.16f, 0.5f, 0.28f, 0.95f);
        // Waiting for all four colours also makes sure that the tools have finished before their
        // notes are read.
        Assert.True(w.RunUntil(() => new[] { "CopyPicture", "CopyText", "OpenFolder", "OpenViewer" }.All(n => Button(n).color == done)));

        // The two copy actions may finish in either order, so each is looked for as a whole line:
        // the picture is passed by path, the text through standard input.
        var clip = Noted(w, "xclip.args").Split('\n');
        Assert.Contains($"-selection clipboard -t image/png -i {path}", clip);
        Assert.Contains("-selection clipboard", clip);
        Assert.Contains("#Pictavo", Noted(w, "xclip.stdin"));
        // Both sides are sorted because the folder and the picture may be opened in either order.
        Assert.Equal(new[] { Path.GetDirectoryName(path)!, path }.Order(), Noted(w, "xdg-open.args").Split('\n').Order());

        panel.Close();
        Assert.False(panel.panel.activeSelf);
        Assert.Null(panel.preview.texture);
    }

    [Fact]
    public void A_failing_tool_marks_its_action_and_the_panel_stays_usable()
    {
        using var w = new CaptureWorld();
        var broken = Tool(w, "xdg-open", exitCode: 3);
        // The two actions fail differently: the viewer's tool exits with 3, while the clipboard's
        // is not found at all.
        w.Engine.Device.ShareSheet.Actions = new DesktopShareActions(name => name == "xdg-open" ? broken : null, _ => null);
        w.Load("EditMode");
        w.Capture.OnButtonShare();
        w.Settle();
        var panel = SceneObject.FindObjectOfType<DesktopSharePanel>()!;
        panel.OnButtonOpenViewer();
        panel.OnButtonCopyPicture(); // no clipboard tool at all
        var failed = new Color(0.62f, 0.18f, 0.18f, 0.95f);
        Assert.True(w.RunUntil(() => Button("OpenViewer").color == failed && Button("CopyPicture").color == failed));
        // A new share starts the buttons over.
        w.Capture.OnButtonShare();
        w.Settle();
        Assert.NotEqual(failed, Button("OpenViewer").color);
    }
}

/// <summary>The sounds made for the capture.</summary>
public sealed class CaptureSoundTests
{
    /// <summary>
    /// Bounds each clip's length and loudness and compares hashes of the voices' bytes, so two
    /// voices with the same data would fail.
    /// </summary>
    [Fact]
    public void The_shutter_and_the_voices_are_short_distinct_wav_clips()
    {
        var shutter = CaptureSounds.ShutterClick();
        var voices = CaptureSounds.Voices();
        Assert.Equal("shutter", shutter.name);
        Assert.InRange(shutter.length, 0.1f, 0.3f);
        Assert.True(voices.Length >= 3);
        Assert.All(voices, v => Assert.InRange(v.length, 0.2f, 1f));
        Assert.Equal(voices.Length, voices.Select(v => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(v.Wav))).Distinct().Count());
        foreach (var clip in voices.Append(shutter))
        {
            // 16-bit mono PCM, loud enough to hear and never clipped.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(clip.Wav, 0, 4));
            // In the plain 44-byte WAV header, offset 22 holds the channel count and offset 34 the
            // bits per sample; the samples start at 44.
            Assert.Equal(1, BitConverter.ToInt16(clip.Wav, 22));
            Assert.Equal(16, BitConverter.ToInt16(clip.Wav, 34));
            int peak = 0;
            // The cast to int comes before Math.Abs because −32768 has no positive 16-bit
            // counterpart and would throw. The loop's condition skips an odd last byte.
            for (int i = 44; i + 1 < clip.Wav.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(clip.Wav, i)));
            Assert.InRange(peak, 16000, 32000);
        }
    }
}
