/*
 * Checks screenshots written to disk by queueing a path with CaptureScreenshot, drawing with
 * Render and decoding the PNG. The request must come before the Render call that serves it, and
 * the file is read as soon as that call returns. One test looks at pixels under and beside a
 * software cursor, the other at the managed bytes a capture costs.
 */
using System.Numerics;
using SDL;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;

namespace Velmora.Engine.Tests.Graphics;

public class CaptureAndCursorTests : GpuTest
{
    [Fact]
    public void A_screenshot_holds_the_finished_frame_with_the_software_cursor_on_its_hotspot()
    {
        // Blue covers the whole 64 x 64 window, so a pixel the cursor misses reads blue.
        Place(Solid(new Color32(0, 0, 255), 64, 64), 0, 0);
        var arrow = Solid(new Color32(255, 255, 0), 4, 4);
        Cursor.SetCursor(arrow, new Vector2(1, 1), CursorMode.ForceSoftware);
        var path = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
        try
        {
            // Event y counts down from the top, so 20 here is 64 - 20 = 44 from the bottom.
            Window.Push(new SDL_Event { motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = 20, y = 20 } });
            Window.PumpEvents();
            RenderPipeline.CaptureScreenshot(path);
            Render();
            var shot = Texture2D.FromImage(File.ReadAllBytes(path))!;
            Assert.Equal((Size, Size), (shot.Width, shot.Height));
            // The pointer is at (20, 44) from the bottom left; the picture's top left sits one pixel up and left.
            AssertColor(new Color32(255, 255, 0), shot.GetPixel32(19, 44), where: "cursor");
            // With its corner at (19, 44) the 4 x 4 arrow spans columns 19 to 22 and rows 41 to
            // 44, so x = 24 lies outside.
            AssertColor(new Color32(255, 255, 0), shot.GetPixel32(22, 42), where: "cursor's lower right");
            AssertColor(new Color32(0, 0, 255), shot.GetPixel32(24, 44), where: "beside the cursor");

            Cursor.SetCursor(null, Vector2.Zero);
            RenderPipeline.CaptureScreenshot(path);
            Render();
            AssertColor(new Color32(0, 0, 255), Texture2D.FromImage(File.ReadAllBytes(path))!.GetPixel32(19, 44), where: "system cursor back");
        }
        finally
        {
            // The cursor is set statically, so a failed assertion must not leave the arrow on for
            // later tests.
            Cursor.SetCursor(null, Vector2.Zero);
            File.Delete(path);
        }
    }

    [Fact]
    public void A_screenshot_keeps_no_picture_of_the_window_on_the_collected_heap()
    {
        Place(Solid(new Color32(0, 128, 255), 64, 64), 0, 0);
        var path = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
        try
        {
            // An uncounted capture and a plain frame come first, keeping one-time allocations out
            // of both measurements.
            RenderPipeline.CaptureScreenshot(path);
            Render();
            Render();
            var still = GC.GetAllocatedBytesForCurrentThread();
            Render();
            still = GC.GetAllocatedBytesForCurrentThread() - still;

            var before = GC.GetAllocatedBytesForCurrentThread();
            RenderPipeline.CaptureScreenshot(path);
            Render();
            // Subtracting a plain frame cancels what Render itself allocates, leaving the
            // capture's share, which must stay within 64 * 64 * 4 / 4 = 4096 bytes.
            var taken = GC.GetAllocatedBytesForCurrentThread() - before - still;

            // A file's and a path's small objects, nothing of the window's pixels (16 KB here) nor of its PNG.
            Assert.InRange(taken, 0, Size * Size * 4 / 4);
            var shot = Texture2D.FromImage(File.ReadAllBytes(path))!;
            Assert.Equal((Size, Size), (shot.Width, shot.Height));
            AssertColor(new Color32(0, 128, 255), shot.GetPixel32(10, 50), where: "the frame's top left");
            AssertColor(new Color32(0, 128, 255), shot.GetPixel32(50, 10), where: "the frame's bottom right");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
