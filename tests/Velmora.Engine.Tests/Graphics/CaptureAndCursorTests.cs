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
        Place(Solid(new Color32(0, 0, 255), 64, 64), 0, 0);
        var arrow = Solid(new Color32(255, 255, 0), 4, 4);
        Cursor.SetCursor(arrow, new Vector2(1, 1), CursorMode.ForceSoftware);
        var path = Path.Combine(Path.GetTempPath(), $"velmora-shot-{Guid.NewGuid():N}.png");
        try
        {
            Window.Push(new SDL_Event { motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = 20, y = 20 } });
            Window.PumpEvents();
            RenderPipeline.CaptureScreenshot(path);
            Render();
            var shot = Texture2D.FromImage(File.ReadAllBytes(path))!;
            Assert.Equal((Size, Size), (shot.Width, shot.Height));
            // The pointer is at (20, 44) from the bottom left; the picture's top left sits one pixel up and left.
            AssertColor(new Color32(255, 255, 0), shot.GetPixel32(19, 44), where: "cursor");
            AssertColor(new Color32(255, 255, 0), shot.GetPixel32(22, 42), where: "cursor's lower right");
            AssertColor(new Color32(0, 0, 255), shot.GetPixel32(24, 44), where: "beside the cursor");

            Cursor.SetCursor(null, Vector2.Zero);
            RenderPipeline.CaptureScreenshot(path);
            Render();
            AssertColor(new Color32(0, 0, 255), Texture2D.FromImage(File.ReadAllBytes(path))!.GetPixel32(19, 44), where: "system cursor back");
        }
        finally
        {
            Cursor.SetCursor(null, Vector2.Zero);
            File.Delete(path);
        }
    }
}
