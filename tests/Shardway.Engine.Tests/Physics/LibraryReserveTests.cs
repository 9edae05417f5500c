using Shardway.Engine.Physics.Internal;

namespace Shardway.Engine.Tests.Physics;

public class LibraryReserveTests
{
    // The reservations reach into the physics library's fields; a library update that renames one or
    // changes its type would silently bring back allocations during play, so they are checked here.
    [Fact]
    public void EveryFieldTheReservationsUseExistsInThePhysicsLibrary() => Assert.Empty(LibraryReserve.Missing());
}
