using System.Numerics;

namespace Pictavo.Platform;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// An orthographic camera. It looks along +z of its transform; <see cref="orthographicSize"/> is
/// half the view height in world units. Cameras draw in <see cref="depth"/> order, each only the
/// objects whose layer is in its <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? _aspect;

    public float orthographicSize { get; set; } = 5f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = Color.black;
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Normalised viewport within the target.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public float nearClipPlane { get; set; } = -1000f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>
    /// A full-screen pass (or a chain of them, through <see cref="PostPass.Next"/>) applied to what
    /// this camera drew; null for none. A camera that does not clear runs it over what cameras
    /// before it drew into the same target too, as stacked cameras do.
    /// </summary>
    public PostPass? postPass { get; set; }

    /// <summary>Width over height; from the target unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    private (int w, int h) TargetSize => targetTexture != null ? (targetTexture.width, targetTexture.height) : (Screen.width, Screen.height);

    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>World → camera space (position and rotation only; the camera's scale is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>Screen pixels (origin bottom left, z = distance along the view) → world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        float nx = pr.width > 0 ? (screen.X - pr.x) / pr.width * 2f - 1f : 0;
        float ny = pr.height > 0 ? (screen.Y - pr.y) / pr.height * 2f - 1f : 0;
        var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z);
        return Vector3.Transform(local, cameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, worldToCameraMatrix);
        var pr = pixelRect;
        float nx = local.X / (orthographicSize * aspect), ny = local.Y / orthographicSize;
        return new Vector3(pr.x + (nx + 1f) / 2f * pr.width, pr.y + (ny + 1f) / 2f * pr.height, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var pr = pixelRect;
        return ScreenToWorldPoint(new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z));
    }

    /// <summary>Draws once into <see cref="targetTexture"/> (or the screen) now.</summary>
    public void Render() => Engine.Current.Renderer.RenderCamera(this);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var o in SceneObject.FindGameObjectsWithTag("MainCamera"))
            {
                var c = o.GetComponent<Camera>();
                if (c != null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>
    /// Enabled cameras, lowest depth first (cameras of equal depth in the order they were enabled).
    /// The array is shared and rebuilt only when a camera comes, goes or changes depth: read it, do not change it.
    /// </summary>
    public static Camera[] allCameras => Engine.Current.CameraOrder.Get(Engine.Current.Cameras);

    protected override void OnEnable() => Engine.Current.Cameras.Add(this);

    protected override void OnDisable() => Engine.Current.Cameras.Remove(this);
}
