
/*
 * Checks that disposing a game destroys its objects and runs their destroyed handlers, whether or
 * not the game has already quit. A behaviour subscribes to a static event, which outlives any
 * single game, and counts the signals it hears.
 */
namespace Engine.Tests.Core;

public class GameDisposeTests
{
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Starts with an empty handler, so raising the event works with no listener subscribed.
        /// </summary>
        public static event Action Signal = delegate { };
        public int Heard;

        protected override void OnStarted() => Signal += Hear;
        protected override void OnDestroyed() => Signal -= Hear;
        private void Hear() => Heard++;

        public static void Raise() => Signal();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disposing_a_game_destroys_its_objects_even_after_quitting_so_static_listeners_are_left(bool quitFirst)
    {
        var test = new TestGame();
        var parent = new SceneObject(test.Game, "Parent");
        var listener = new SceneObject(test.Game, "Child", parent.Transform).AddBehaviour<Listener>();
        // The subscription is made in OnStarted, so a frame has to run before the first signal can
        // be heard.
        test.Game.RunFrames(1);
        Listener.Raise();
        if (quitFirst)
        {
            test.Game.Quit();
            test.Game.RunFrames(2);
            Assert.True(test.Game.HasQuit);
        }
        test.Dispose();

        // Raised again after disposal: a count of 2 would mean that OnDestroyed hadn't run and the
        // dead object was still subscribed.
        Listener.Raise();
        Assert.Equal(1, listener.Heard);
        Assert.True(listener.IsDestroyed);
        Assert.True(parent.IsDestroyed);
    }
}
