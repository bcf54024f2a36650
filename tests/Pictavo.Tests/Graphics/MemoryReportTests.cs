/*
 * Checks what MemoryReport.Take lists while textures, render targets and bundles live, and what
 * has gone after a dispose, an unload or MemoryRelease.Release. Tests that look at GPU entries run
 * inside gl.Run, which hands them the backend, and return reports or counts that are asserted
 * afterwards; the picture and bundle test passes null instead of a backend. Entries are matched by
 * name or size, so unrelated objects in the lists do not disturb the asserts.
 */
using System.Runtime.CompilerServices;
using Pictavo.Content;
using Pictavo.Platform;
using Pictavo.Tests.Content;

namespace Pictavo.Tests.Graphics;

/// <summary>The memory report on a real window: what the GPU holds, pictures, bundles; and what a release gives back.</summary>
[Collection("GL")]
public sealed class MemoryReportTests(GlFixture gl)
{
    [Fact]
    public void The_report_lists_textures_and_render_targets_with_their_sizes()
    {
        var (report, afterwards) = gl.Run(b =>
        {
            var texture = new Texture2D(30, 20) { name = "report-texture" };
            using var rt = b.CreateRenderTarget(16, 8);
            // Drawing puts the texture to use on the GPU, so the report taken next has an entry
            // for it.
            Px.Render(b, 4, 4, Color.black, () => b.DrawQuad(texture, QuadMatrix.Rect(0, 0, 4, 4), Color.white));
            var taken = MemoryReport.Take(b);
            texture.Dispose();
            // The using declaration disposes the target again at the end of the lambda, so a
            // second Dispose must be harmless.
            rt.Dispose();
            return (taken, MemoryReport.Take(b));
        });
        var tex = Assert.Single(report.Gpu, g => g.name == "report-texture");
        Assert.Equal((GpuAllocationKind.Texture, 30, 20, 30L * 20 * 4), (tex.kind, tex.width, tex.height, tex.bytes));
        // Colour only: a render target holds four bytes a pixel.
        Assert.Contains(report.Gpu, g => g is { kind: GpuAllocationKind.RenderTarget, width: 16, height: 8, bytes: 16 * 8 * 4 });
        // Lower bounds, because other allocations may add to the totals: 30 * 20 * 4 = 2400 and 16
        // * 8 * 4 = 512.
        Assert.True(report.TextureBytes >= 2400 && report.RenderTargetBytes >= 512);
        Assert.Contains("textures", report.Summary());
        Assert.Equal(report.Summary(), report.Lines().First());

        Assert.DoesNotContain(afterwards.Gpu, g => g.name == "report-texture");
        // The target was given no name, so it is known by its size; another live 16 x 8 target
        // would fail this.
        Assert.DoesNotContain(afterwards.Gpu, g => g is { kind: GpuAllocationKind.RenderTarget, width: 16, height: 8 });
    }

    [Fact]
    public void Pictures_and_bundles_are_counted_while_they_live()
    {
        var picture = new Texture2D(50, 10) { name = "report-picture" };
        var w = new AssetBundleWriter("report_bundle");
        var png = Pictures.Png(Pictures.Solid(8, 8, 1, 2, 3, 255));
        w.AddTexture("a.png", png);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray());
        var report = MemoryReport.Take(null);
        picture.Dispose();
        var disposed = MemoryReport.Take(null);
        bundle.Unload(true);
        var unloaded = MemoryReport.Take(null);

        Assert.Contains(report.Pictures, p => p is { name: "report-picture", width: 50, height: 10, bytes: 2000, disposed: false });
        // A disposed picture's pixels live until it is collected: the report says so.
        Assert.Contains(disposed.Pictures, p => p is { name: "report-picture", disposed: true });
        // The bundle carries the PNG, so it cannot be smaller than that.
        Assert.Contains(report.Bundles, x => x.name == "report_bundle" && x.bytes >= png.Length);
        Assert.DoesNotContain(unloaded.Bundles, x => x.name == "report_bundle");
        Assert.Empty(report.Gpu); // no renderer asked
        Assert.True(report.ManagedHeapBytes > 0);
        if (OperatingSystem.IsLinux()) Assert.True(report.ResidentBytes > 0 && report.PeakResidentBytes >= report.ResidentBytes);
        // Keeps the picture reachable up to here. Without it the collector could take the picture
        // right after Dispose, and the second report might no longer list it.
        GC.KeepAlive(picture);
    }

    [Fact]
    public void A_release_frees_the_gpu_copy_of_a_picture_dropped_without_dispose()
    {
        var (before, after) = gl.Run(b =>
        {
            Upload(b, "dropped-picture");
            var listed = MemoryReport.Take(b).Gpu.Count(g => g.name == "dropped-picture");
            // Nothing refers to the texture any more, so the release has to notice that and free
            // the GPU copy without a Dispose call.
            MemoryRelease.Release(b);
            return (listed, MemoryReport.Take(b).Gpu.Count(g => g.name == "dropped-picture"));
        });
        Assert.Equal(1, before);
        Assert.Equal(0, after);
    }

    [Fact]
    public void A_release_keeps_what_is_still_held()
    {
        var after = gl.Run(b =>
        {
            var held = new Texture2D(6, 6) { name = "held-picture" };
            Px.Render(b, 4, 4, Color.black, () => b.DrawQuad(held, QuadMatrix.Rect(0, 0, 4, 4), Color.white));
            MemoryRelease.Release(b);
            var report = MemoryReport.Take(b);
            // This later use also keeps the local reachable during the release, which is what
            // makes the picture count as held.
            held.Dispose();
            return report;
        });
        Assert.Single(after.Gpu, g => g.name == "held-picture");
        Assert.Contains(after.Pictures, p => p.name == "held-picture");
    }

    // In a method of its own, so no local keeps the picture reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Upload(GlBackend b, string name)
    {
        var t = new Texture2D(12, 12) { name = name };
        b.Upload(t);
    }
}
