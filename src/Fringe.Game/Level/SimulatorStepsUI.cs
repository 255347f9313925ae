using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Level;

/// <summary>Previews the tools the next level will need, one <see cref="ToolUI"/> per step; entries are reused, never removed.</summary>
public sealed class SimulatorStepsUI : Behaviour
{
    /// <summary>Template of one entry (its root carries a <see cref="ToolUI"/>).</summary>
    public ObjectTemplate? toolUI;
    public Func<string?, Sprite?>? resolveSprite;

    private readonly List<ToolUI> _tools = new();

    public IReadOnlyList<ToolUI> Tools => _tools;

    protected override void Awake() => CreateToolsUI(LevelsData.GetNextLevelTools());

    /// <summary>Shows <paramref name="tools"/>, the steps of level <paramref name="level"/> (1-based; the level after the current one by default).</summary>
    public void CreateToolsUI(LevelsData.ToolDefinition[] tools, int? level = null)
    {
        while (_tools.Count < tools.Length && toolUI != null)
        {
            GameObject go = toolUI.Instantiate(Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            ToolUI? ui = go.GetComponent<ToolUI>();
            if (ui == null)
            {
                Log.Error($"HUD: template '{toolUI.Name}' has no ToolUI; the next level's tools are not all shown");
                GameObject.Destroy(go);
                break;
            }
            _tools.Add(ui);
        }
        int next = level ?? LevelsData.CurrentLevel + 1;
        for (int a = 0; a < _tools.Count; a++)
        {
            bool shown = a < tools.Length;
            _tools[a].GameObject.SetActive(shown);
            if (shown) _tools[a].SetData(resolveSprite?.Invoke(tools[a].OutlinedIcon), tools[a].UnlockLevel == next);
        }
    }
}
