using Pictavo.Config;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Core;

/// <summary>The one reset of the process-wide state, area by area, through the names the areas use.</summary>
public sealed class ProcessStateTests : IDisposable
{
    // A fresh process state with an engine, whose clock the saves are stamped with.
    private readonly DictionaryWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Each case changes one thing the way its area does and says whether it is at its start.</summary>
    public static TheoryData<string> Areas => new(Cases.Keys);

    private static readonly Dictionary<string, (Action change, Func<bool> atStart)> Cases = new()
    {
        ["hand-over frame"] = (() => FrameMasterController.secretSave = "{}", () => FrameMasterController.secretSave == FrameWholeData.DefaultDocument),
        ["camera effect"] = (() => CameraEffectController.effectMode = 3, () => CameraEffectController.effectMode == 0),
        ["service address"] = (() => ApiList.domain = "elsewhere.test", () => ApiList.domain == ApiList.DefaultPrdDomain),
        ["transport limits"] = (() => HttpClient.Limits = new TransportLimits { JsonMax = 1 }, () => HttpClient.Limits == new TransportLimits()),
        ["dictionary table"] = (() => DictionaryController.systemDictionary = [["key", "text"]], () => DictionaryController.systemDictionary.Count == 0),
        ["saves announced"] = (() => SaveNotice.Record(new GallerySaveResult(GallerySaveStatus.Saved, "/tmp/a.png", null)), () => ProcessState.Current.Camera.Saves == 0),
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_reset_puts_each_area_back_to_its_start(string area)
    {
        var (change, atStart) = Cases[area];
        Assert.True(atStart());
        change();
        Assert.False(atStart());
        ProcessState.Reset();
        Assert.True(atStart());
    }

    [Fact]
    public void A_reset_ends_the_requests_of_the_state_before_it()
    {
        var before = ProcessState.Current.Service.Cancel.Token;
        ProcessState.Reset();
        Assert.True(before.IsCancellationRequested);
        Assert.False(ProcessState.Current.Service.Cancel.Token.IsCancellationRequested);
    }
}
