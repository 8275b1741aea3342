using System.Globalization;
using Moonshell.Desktop.Hosting;
using Moonshell.Desktop.Window;
using Moonshell.Engine;

namespace Moonshell.Desktop.SelfTest;

/// <summary>An engine scene that prints what the engine's input model sees, one line per change, for checking the window's input by hand or by test.</summary>
/// <remarks>
/// Lines: "ready W H" once the first frame ran; "mouse X Y" when the pointer moved (pixels from the
/// bottom left); "button down|up N"; "touch FINGER PHASE X Y" for touches that began, moved or ended;
/// "key down|up NAME".
/// </remarks>
internal static class InputEchoScene
{
    public static void Build(DesktopHost host)
    {
        var go = new GameObject("Input Echo");
        go.AddComponent<Camera>();
        go.AddComponent<Echo>();
    }

    private sealed class Echo : Behaviour
    {
        private Vector3 _mouse = new(float.NaN, float.NaN, 0f);
        private bool _ready;

        protected override void Update()
        {
            if (!_ready)
            {
                _ready = true;
                Print($"ready {Screen.width} {Screen.height}");
            }
            Vector3 m = Input.mousePosition;
            if (m.x != _mouse.x || m.y != _mouse.y)
            {
                _mouse = m;
                Print($"mouse {m.x:0.#} {m.y:0.#}");
            }
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b))
                    Print($"button down {b}");
                if (Input.GetMouseButtonUp(b))
                    Print($"button up {b}");
            }
            for (int i = 0; i < Input.touchCount; i++)
            {
                Touch t = Input.GetTouch(i);
                if (t.phase != TouchPhase.Stationary)
                    Print($"touch {t.fingerId} {t.phase} {t.position.x:0.#} {t.position.y:0.#}");
            }
            foreach ((_, KeyCode code) in WindowInputSource.KeyTable)
            {
                if (Input.GetKeyDown(code))
                    Print($"key down {code}");
                if (Input.GetKeyUp(code))
                    Print($"key up {code}");
            }
        }

        private static void Print(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
    }
}
