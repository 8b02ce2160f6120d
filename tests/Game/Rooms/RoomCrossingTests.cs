using Upright.Play;
using Xunit;
using Xunit.Abstractions;

namespace Upright.Tests.Game.Rooms;

/// <summary>
/// Every room can be crossed with the default jump: the autoplayer finds taps that take the
/// bottle from the room's spawn point to its end (and, for a room that can end a level, onto
/// its finish), and the same taps win again when replayed from boot.
/// </summary>
public class RoomCrossingTests(ITestOutputHelper output)
{
    public static TheoryData<string> PlayableRooms => ShippedRooms.Data(ShippedRooms.Playable());

    public static TheoryData<string> LastRooms =>
        ShippedRooms.Data(ShippedRooms.Playable().Where(r => ShippedRooms.Def(r).canBeLastRoom).Append("rooms/finish"));

    [Theory]
    [MemberData(nameof(PlayableRooms))]
    public void A_room_can_be_crossed_from_its_spawn_point_to_its_end(string room) =>
        Cross(RoomPlaytest.ForRoom(ShippedRooms.Content, room, PlaytestGoal.End), room);

    [Theory]
    [MemberData(nameof(LastRooms))]
    public void A_room_that_can_end_a_level_can_be_crossed_onto_its_finish(string room) =>
        Cross(RoomPlaytest.ForRoom(ShippedRooms.Content, room, PlaytestGoal.Finish), room);

    private void Cross(RoomPlaytest test, string room)
    {
        var result = test.Find();
        output.WriteLine($"{room}: {result}");
        output.WriteLine("landings: " + string.Join(" ", result.Landings));
        Assert.True(result.Won, $"{room} could not be crossed: {result.Failure} (furthest x {result.FurthestX:0.00})");

        var replay = test.Replay(result.TapFrames);
        Assert.Equal(AutoplayOutcome.Won, replay.Outcome);
        Assert.Equal(result.Frames, replay.Frame);
    }
}
