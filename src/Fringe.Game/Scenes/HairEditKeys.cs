using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;

namespace Fringe.Game.Scenes;

/// <summary>Keys 1 to 9 switch on the tool bar's first nine brushes, as a click on them would.</summary>
public sealed class HairEditKeys : Behaviour
{
    public Toggle[] toggles = [];

    protected override void Update()
    {
        for (int k = 1; k <= 9 && k <= toggles.Length; k++)
            if (GameInput.GetKeyDown(KeyCode.Alpha0 + k)) toggles[k - 1].IsOn = true;
    }
}
