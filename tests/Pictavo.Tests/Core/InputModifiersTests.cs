using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

/// <summary>
/// The modifiers of each key press, pointer press, wheel movement and typed text, as a frame's
/// input state gives them from what the host reported; and the window's own reckoning of the
/// modifiers after a key event from the state X11 reports before it.
/// </summary>
public sealed class InputModifiersTests
{
    private readonly RawInput _raw = new();
    private readonly InputState _input = new();

    private void Frame() => _input.BeginFrame(_raw);

    [Theory]
    // The host saw Ctrl at the press; its key is up again by the frame.
    [InlineData(KeyModifiers.Control, new KeyCode[0], KeyModifiers.Control)]
    // The key went down before Ctrl within the frame: the press was plain.
    [InlineData(KeyModifiers.None, new[] { KeyCode.LeftControl }, KeyModifiers.None)]
    [InlineData(KeyModifiers.Shift | KeyModifiers.Alt, new[] { KeyCode.RightShift }, KeyModifiers.Shift | KeyModifiers.Alt)]
    // A host without event modifiers (headless, scripts): the keys held in the frame count.
    [InlineData(null, new[] { KeyCode.RightControl, KeyCode.LeftShift }, KeyModifiers.Control | KeyModifiers.Shift)]
    [InlineData(null, new[] { KeyCode.LeftSuper }, KeyModifiers.Super)]
    [InlineData(null, new KeyCode[0], KeyModifiers.None)]
    public void A_key_press_has_the_modifiers_the_host_saw_at_it_else_those_held(KeyModifiers? atPress, KeyCode[] held, KeyModifiers expected)
    {
        _raw.KeysHeld.UnionWith(held);
        _raw.KeysHeld.Add(KeyCode.S);
        if (atPress is { } m) _raw.PressModifiers[KeyCode.S] = m;
        Frame();
        Assert.True(_input.GetKeyDown(KeyCode.S));
        Assert.Equal(expected, _input.ModifiersOf(KeyCode.S));
        Assert.True(_input.GetKeyDown(KeyCode.S, expected));
        Assert.False(_input.GetKeyDown(KeyCode.S, expected ^ KeyModifiers.Control));
        Assert.False(_input.GetKeyDown(KeyCode.Z, expected));
    }

    [Fact]
    public void Two_keys_of_one_frame_keep_their_own_modifiers_and_a_press_s_are_gone_the_frame_after()
    {
        _raw.KeysHeld.UnionWith([KeyCode.S, KeyCode.Z]);
        _raw.PressModifiers[KeyCode.S] = KeyModifiers.Control;
        _raw.PressModifiers[KeyCode.Z] = KeyModifiers.None;
        Frame();
        Assert.True(_input.GetKeyDown(KeyCode.S, KeyModifiers.Control));
        Assert.True(_input.GetKeyDown(KeyCode.Z, KeyModifiers.None));

        // Held on, a repeat of S reported without Ctrl: the repeat is plain.
        _raw.KeysRepeated.Add(KeyCode.S);
        _raw.PressModifiers[KeyCode.S] = KeyModifiers.None;
        Frame();
        Assert.True(_input.GetKeyRepeat(KeyCode.S, KeyModifiers.None));
        Assert.False(_input.GetKeyRepeat(KeyCode.S, KeyModifiers.Control));
        Frame();
        Assert.Equal(KeyModifiers.None, _input.ModifiersOf(KeyCode.S));
    }

    [Fact]
    public void The_pointer_keeps_its_press_s_modifiers_while_held_and_takes_new_ones_at_the_next_press()
    {
        _raw.Pointers[-1] = new Vector2(10, 10);
        _raw.PointerModifiers = KeyModifiers.Alt;
        Frame();
        Assert.Equal(KeyModifiers.Alt, _input.PointerModifiers);
        // Still held, Alt long released, Shift down now: the press was an Alt press.
        _raw.KeysHeld.Add(KeyCode.LeftShift);
        Frame();
        Assert.Equal(KeyModifiers.Alt, _input.PointerModifiers);
        Assert.Equal(KeyModifiers.Shift, _input.Modifiers);
        _raw.Pointers.Remove(-1);
        Frame();
        // A host without event modifiers: the keys held at the press.
        _raw.Pointers[-1] = new Vector2(10, 10);
        Frame();
        Assert.Equal(KeyModifiers.Shift, _input.PointerModifiers);
    }

    [Theory]
    [InlineData(KeyModifiers.Control, new KeyCode[0], KeyModifiers.Control)]
    [InlineData(KeyModifiers.None, new[] { KeyCode.LeftControl }, KeyModifiers.None)]
    [InlineData(null, new[] { KeyCode.LeftControl }, KeyModifiers.Control)]
    [InlineData(null, new KeyCode[0], KeyModifiers.None)]
    public void The_wheel_has_the_modifiers_of_its_movement(KeyModifiers? during, KeyCode[] held, KeyModifiers expected)
    {
        _raw.KeysHeld.UnionWith(held);
        _raw.Scroll = new Vector2(0, 1);
        _raw.ScrollModifiers = during;
        Frame();
        Assert.Equal(expected, _input.ScrollModifiers);
    }

    [Theory]
    [InlineData(KeyModifiers.None, "a")]
    [InlineData(KeyModifiers.Shift, "a")]
    // Shortcuts: the character is not text.
    [InlineData(KeyModifiers.Control, "")]
    [InlineData(KeyModifiers.Control | KeyModifiers.Shift, "")]
    [InlineData(KeyModifiers.Super, "")]
    // AltGr on keyboards that send it as Ctrl+Alt.
    [InlineData(KeyModifiers.Control | KeyModifiers.Alt, "a")]
    [InlineData(KeyModifiers.Alt, "a")]
    public void Typed_text_is_text_unless_its_own_modifiers_make_it_a_shortcut(KeyModifiers with, string typed)
    {
        _raw.TypedWithModifiers.Add(("a", with));
        Frame();
        Assert.Equal(typed, _input.InputString);
    }

    [Fact]
    public void Text_typed_before_ctrl_in_one_frame_is_kept_and_the_shortcut_s_character_dropped()
    {
        // "x", then Ctrl went down and "v" came with it, all between two frames.
        _raw.KeysHeld.Add(KeyCode.LeftControl);
        _raw.TypedWithModifiers.Add(("x", KeyModifiers.None));
        _raw.TypedWithModifiers.Add(("v", KeyModifiers.Control));
        Frame();
        Assert.Equal("x", _input.InputString);
        // Without each character's modifiers, Ctrl held in the frame makes it all a shortcut.
        _raw.TypedText = "y";
        Frame();
        Assert.Equal("", _input.InputString);
        _raw.KeysHeld.Clear();
        _raw.TypedText = "z";
        Frame();
        Assert.Equal("z", _input.InputString);
    }

    private const int Release = 0, Press = 1, Repeat = 2;
    private const int LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343, RightShift = 344, RightControl = 345, S = 83;

    // The windowing library's key numbers; a state as X11 gives it, from before the event.
    [Theory]
    [InlineData(LeftControl, Press, KeyModifiers.None, 0, KeyModifiers.Control)]
    [InlineData(LeftControl, Release, KeyModifiers.Control, 0, KeyModifiers.None)]
    [InlineData(LeftControl, Repeat, KeyModifiers.None, 0, KeyModifiers.Control)]
    [InlineData(LeftSuper, Press, KeyModifiers.Shift, 0, KeyModifiers.Shift | KeyModifiers.Super)]
    [InlineData(LeftAlt, Release, KeyModifiers.Alt | KeyModifiers.Shift, 0, KeyModifiers.Shift)]
    // The other Ctrl still down: releasing one keeps Control.
    [InlineData(LeftControl, Release, KeyModifiers.Control, RightControl, KeyModifiers.Control)]
    [InlineData(RightShift, Release, KeyModifiers.Shift, LeftShift, KeyModifiers.Shift)]
    // The other side held of another modifier does not keep this one.
    [InlineData(LeftControl, Release, KeyModifiers.Control | KeyModifiers.Shift, RightShift, KeyModifiers.Shift)]
    // An ordinary key: the state as given, lock bits dropped.
    [InlineData(S, Press, KeyModifiers.Control, 0, KeyModifiers.Control)]
    [InlineData(S, Release, KeyModifiers.Control | (KeyModifiers)0x10, 0, KeyModifiers.Control)]
    public void A_key_event_s_modifiers_count_its_own_modifier_key(int key, int action, KeyModifiers before, int alsoDown, KeyModifiers after)
    {
        int down = 0;
        if (alsoDown != 0) GlfwEvents.After(alsoDown, Press, KeyModifiers.None, ref down);
        if (action == Release) GlfwEvents.After(key, Press, KeyModifiers.None, ref down);
        Assert.Equal(after, GlfwEvents.After(key, action, before, ref down));
    }
}
