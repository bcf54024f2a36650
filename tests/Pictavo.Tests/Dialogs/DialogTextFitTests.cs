/*
 * Lays out the shipped dictionary texts in the dialogs, language by language, and checks that none
 * is cut off. Both theories build one DialogWorld for the language, open dialogs in it and hand
 * them to AssertShownWhole, which walks the Text components below a dialog. Where a dialog gets
 * its texts through Init, that call has to come before the check, because the layout is measured
 * as it stands.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Dialogs;

/// <summary>The shipped texts, laid out in the dialogs: whole, and with a glyph for every character.</summary>
public sealed class DialogTextFitTests
{
    private static void AssertShownWhole(Dialog dialog)
    {
        foreach (var text in dialog.GetComponentsInChildren<Text>())
        {
            if (text.text.Length == 0) continue;
            var where = $"{dialog.name}/{text.gameObject.name}: {text.text}";
            Assert.True(text.CountFittingCharacters() >= text.text.Length, $"cut off: {where}");
            // Glyph 0 is the one a font uses for characters it lacks, so finding it means the
            // language font cannot draw part of the text.
            foreach (var run in text.layout.lines.SelectMany(l => l.runs))
                Assert.False(run.glyphs.Contains((ushort)0), $"missing glyph: {where}");
            // Button labels stay on one line.
            if (text.transform.parent?.gameObject.GetComponent<Button>() != null)
                Assert.Single(text.layout.lines);
        }
    }

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void Every_system_message_fits_the_message_dialogs(int lang)
    {
        using var w = new DialogWorld(lang);
        foreach (var key in ShippedTablesTests.SystemMessageKeys)
        {
            var m = w.Message(key);
            var one = w.Open<DialogType01>("DialogType01");
            one.Init(m[0], m[1], () => { });
            AssertShownWhole(one);
            var three = w.Open<DialogType03>("DialogType03");
            three.Init(m[0], m[1], "", () => { }, () => { });
            AssertShownWhole(three);
            // One world serves the whole list of keys, so this pair goes before the next one
            // opens.
            one.Destroy(0);
            three.Destroy(0);
            w.Host.RunFrame();
        }
    }

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void The_first_run_and_permission_dialogs_show_their_texts_whole(int lang)
    {
        using var w = new DialogWorld(lang);
        var first = w.Open<DialogFirstTime>("DialogFirstTime");
        first.Init(() => { });
        AssertShownWhole(first);
        AssertShownWhole(w.Open<DialogPermission>("DialogPermission"));
        AssertShownWhole(w.Open<DialogType02>("DialogType02"));
    }
}
