using System.Numerics;
using Pictavo.Platform;

/// <summary>
/// Turns or mirrors one interface element with the way the device is held, while the screen
/// stays portrait: a change of orientation animates the value over three frames.
/// </summary>
public abstract class OrientationFollower : Behaviour
{
    public DeviceOrientation ori;
    public float rot_ini;
    public float rot_fnl;
    public int animtimer;
    public const int animtime = 3;

    /// <summary>The element's current value as the engine reports it.</summary>
    protected abstract float Current { get; }

    protected abstract void Apply(float value);

    /// <summary>The value for a followed orientation.</summary>
    protected abstract float Target(DeviceOrientation orientation);

    /// <summary>Adjusts the end of a turn that starts at <paramref name="start"/> (the short way round).</summary>
    protected virtual float Correct(float start, float end) => end;

    protected override void Start()
    {
        ori = Input.deviceOrientation;
        if (ori == DeviceOrientation.LandscapeLeft) Apply(Target(ori));
        else if (ori == DeviceOrientation.LandscapeRight && FollowsLandscapeRightAtStart) Apply(Target(ori));
    }

    /// <summary>Whether the element is set for landscape-right when it starts (turns do, mirrors do not).</summary>
    protected virtual bool FollowsLandscapeRightAtStart => false;

    protected override void Update()
    {
        var now = Input.deviceOrientation;
        if (now != ori && now is DeviceOrientation.Portrait or DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight)
        {
            rot_ini = Current;
            rot_fnl = Correct(rot_ini, Target(now));
            animtimer = animtime;
        }
        ori = now;
        if (animtimer > 0)
        {
            animtimer--;
            Apply(animtimer == 0 ? rot_fnl : rot_fnl + (rot_fnl - rot_ini) * animtimer / -animtime);
        }
    }
}
