/*
 * Draws a fixed capture scene through the full engine, for timing whole frames on a given backend.
 * The constructor makes the textures, registers a builder that places them on a world-space
 * canvas, and loads the scene at once, so Frame can be called straight away. Each Frame steps the
 * engine by a fixed sixtieth of a second, optionally after altering the camera picture. Dispose
 * releases the engine.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// The capture frame of <see cref="FrameScene"/> built as a scene and drawn by the engine: a
/// camera over a 640 x 1136 world canvas with the turned camera picture, ten parts and a story
/// window whose message is real text laid out and rasterised by the engine.
/// </summary>
public sealed class EngineFrameScene : IDisposable
{
    private readonly Engine _engine;
    private readonly Texture2D _camera;
    private int _cameraFrame;

    public EngineFrameScene(GlBackend backend)
    {
        _engine = new Engine(new SceneRenderer(backend) { Viewport = new Rect(0, 0, backend.RenderWidth, backend.RenderHeight) }, backend.RenderWidth, backend.RenderHeight);
        _camera = FrameScene.Camera(1280, 720, 0);
        var parts = Enumerable.Range(0, 10).Select(FrameScene.Part).ToArray();
        var panel = FrameScene.Panel(600, 240);
        _engine.Scenes.Register("Bench", _ =>
        {
            var camObj = new SceneObject("MainCamera", rect: false) { tag = "MainCamera" };
            camObj.transform.position = new Vector3(0, 0, -10);
            var cam = camObj.AddComponent<Camera>();
            // The orthographic size is half the visible height, so the view spans exactly the
            // canvas height.
            cam.orthographicSize = FrameScene.Height / 2f;
            var canvas = new SceneObject("FrameMaster");
            canvas.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            canvas.rectTransform!.sizeDelta = new Vector2(FrameScene.Width, FrameScene.Height);

            // Sized lying down and then turned: 1136 × 639 rotated by 90 degrees covers 639 ×
            // 1136, nearly the whole canvas.
            Picture(canvas, "Camera Screen", _camera, Vector2.Zero, new Vector2(FrameScene.Height, FrameScene.Height * 720f / 1280f), 90);
            for (int i = 0; i < parts.Length; i++)
            {
                // Two rows of five. Part 7 is centred at 120 + 2 × 100 = 320 and 330 + 420 = 750,
                // and is turned by -8 degrees.
                var centre = new Vector2(120 + (i % 5) * 100, 330 + (i / 5) * 420);
                Picture(canvas, $"Part{i}", parts[i], ToLocal(centre), new Vector2(500, 800), -(i - 5) * 4f);
            }
            var story = Picture(canvas, "Story Display", panel, ToLocal(new Vector2(320, 980)), new Vector2(600, 240), 0);
            var textObj = new SceneObject("MessageText", parent: story.transform);
            textObj.rectTransform!.sizeDelta = new Vector2(560, 200);
            var text = textObj.AddComponent<NovelText>();
            text.fontSize = 30;
            text.color = Color.white;
            text.text = "旅の途中で見つけた小さな町。\n広場には朝市が立ち、焼きたてのパンの香りが漂っている。\n「ここで少し休んでいこうか」";
        });
        _engine.LoadSceneNow("Bench");
    }

    /// <summary>
    /// Converts from a top-left origin with y down to the canvas centre with y up: on 640 × 1136,
    /// (320, 980) becomes (0, -412).
    /// </summary>
    private static Vector2 ToLocal(Vector2 topLeftPixels) => new(topLeftPixels.X - FrameScene.Width / 2f, FrameScene.Height / 2f - topLeftPixels.Y);

    private static SceneObject Picture(SceneObject parent, string name, Texture2D texture, Vector2 position, Vector2 size, float degrees)
    {
        var o = new SceneObject(name, parent: parent.transform);
        o.rectTransform!.sizeDelta = size;
        o.rectTransform.anchoredPosition = position;
        o.transform.localEulerAngles = new Vector3(0, 0, degrees);
        o.AddComponent<RawImage>().texture = texture;
        return o;
    }

    /// <summary>One engine frame: behaviours, layout and drawing, presented to the window.</summary>
    public void Frame(bool updateCamera = false)
    {
        if (updateCamera)
        {
            // One changed byte is enough to make the picture differ from the last frame; the cast
            // wraps to 0 after 255. MarkChanged has to follow the write and come before the step
            // that draws it.
            _camera.GetRawData()[0] = (byte)++_cameraFrame;
            _camera.MarkChanged();
        }
        _engine.Step(1f / 60f);
    }

    public void Dispose() => _engine.Dispose();
}
