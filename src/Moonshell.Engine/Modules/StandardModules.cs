namespace Moonshell.Engine;

// The composition: the one place that names the feature modules. Every engine is made with these; calls
// at the same frame point run in this order. A new feature is a module in its own folder and one line here.
public sealed partial class GameEngine
{
    private static partial IEngineModule[] StandardModules() =>
    [
        new UI.UiModule(),
        new Physics2D.Physics2DModule(),
        new Physics.PhysicsModule(),
        new Gestures.GesturesModule(),
        new Tweens.TweensModule(),
        new Skeletons.SkeletonsModule(),
        new Routes.RoutesModule(),
        new Web.WebModule(),
        new Audio.AudioModule(),
    ];
}
