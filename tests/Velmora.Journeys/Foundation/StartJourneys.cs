using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Foundation;

public class StartJourneys
{
    [Journey]
    public async Task The_game_opens_its_first_scene_offscreen_and_answers_its_journey(Player player)
    {
        await player.Wait(seconds: 1);
        string shot = await player.Screenshot("start-first-scene");

        // A PNG's header gives its width and height as big-endian numbers at bytes 16 and 20.
        byte[] head = File.ReadAllBytes(shot)[..24];
        Assert.Equal((Player.ScreenWidth, Player.ScreenHeight),
            (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)),
             System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
    }
}
