namespace Pictavo.Platform;

/// <summary>
/// The enabled cameras in drawing order, kept between frames: the renderer and the raycaster ask
/// for them several times a frame, and they rarely change.
/// </summary>
internal sealed class CameraOrder
{
    private Camera[] _ordered = [];
    private (Camera camera, bool active, float depth)[] _seen = [];
    private int _seenCount = -1;

    public Camera[] Get(List<Camera> cameras)
    {
        if (!Changed(cameras)) return _ordered;
        Rebuild(cameras);
        return _ordered;
    }

    private bool Changed(List<Camera> cameras)
    {
        if (cameras.Count != _seenCount) return true;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var s = _seen[i];
            if (!ReferenceEquals(c, s.camera) || c.isActiveAndEnabled != s.active || !c.depth.Equals(s.depth)) return true;
        }
        return false;
    }

    private void Rebuild(List<Camera> cameras)
    {
        if (_seen.Length < cameras.Count) _seen = new (Camera, bool, float)[cameras.Count];
        int active = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            bool on = c.isActiveAndEnabled;
            _seen[i] = (c, on, c.depth);
            if (on) active++;
        }
        _seenCount = cameras.Count;

        // A new array, so one handed out before keeps its contents.
        var ordered = new Camera[active];
        int n = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (!_seen[i].active) continue;
            // Insertion keeps equal depths in list order, as a stable sort does.
            var c = cameras[i];
            int j = n++;
            while (j > 0 && ordered[j - 1].depth > c.depth) { ordered[j] = ordered[j - 1]; j--; }
            ordered[j] = c;
        }
        _ordered = ordered;
    }
}
