using Moonshell.Engine.Gestures;
using Moonshell.Engine.Physics;
using Moonshell.Engine.Physics2D;
using Moonshell.Engine.Routes;
using Moonshell.Engine.Skeletons;
using Moonshell.Engine.Tweens;
using Moonshell.Engine.UI;
using Moonshell.Engine.Web;

namespace Moonshell.Engine;

// The composition: the one place that names the feature modules. Every engine is made with these; calls
// at the same frame point run in this order. A new feature is a module in its own folder and one line here.
public sealed partial class GameEngine
{
    private static partial IEngineModule[] StandardModules() =>
    [
        new UiModule(),
        new Physics2DModule(),
        new PhysicsModule(),
        new GesturesModule(),
        new TweensModule(),
        new SkeletonsModule(),
        new RoutesModule(),
        new WebModule(),
    ];
}
