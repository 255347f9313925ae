using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>
/// Lays the tool bar out by what the player has: every unlocked tool and the next
/// <see cref="lockedShown"/> locked ones (a promise, not a wall of padlocks), in up to two rows,
/// and keeps the buttons above the bar clear of it as its height changes.
/// </summary>
public sealed class ToolBarLayout : Behaviour
{
    /// <summary>The tools' buttons in bar order; null entries never take a place.</summary>
    public RectTransform?[] slots = [];
    /// <summary>Per slot: the lock cover, shown while the tool is locked.</summary>
    public GameObject?[] locks = [];
    /// <summary>Locked tools shown after the unlocked ones.</summary>
    public int lockedShown = 1;
    public int maxPerRow = 7;
    public float slot = 138f, row = 140f, pad = 18f, bottom = 36f, gap = 28f;
    /// <summary>Placed just above the bar, keeping their own x.</summary>
    public RectTransform?[] above = [];

    private bool[] _shown = [];
    private RectTransform? _panel;

    protected override void Awake() => _panel = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (_shown.Length != slots.Length) _shown = new bool[slots.Length];
        bool changed = false;
        int locked = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            bool show = false;
            if (slots[i] != null)
            {
                bool isLocked = i < locks.Length && locks[i] is { ActiveSelf: true };
                show = !isLocked || locked++ < lockedShown;
            }
            if (show != _shown[i] || (slots[i] != null && slots[i]!.GameObject.ActiveSelf != show)) changed = true;
            _shown[i] = show;
        }
        if (changed) Place();
    }

    /// <summary>Buttons on the bar now.</summary>
    public int ShownCount
    {
        get
        {
            int n = 0;
            foreach (bool s in _shown) if (s) n++;
            return n;
        }
    }

    private void Place()
    {
        int count = ShownCount;
        int perRow = Math.Max(1, (int)MathF.Ceiling(count / (count > maxPerRow ? 2f : 1f)));
        int rows = count > perRow ? 2 : 1;
        float width = Math.Max(1, perRow) * slot + pad * 2f;
        float height = rows * row + pad * 2f;
        if (_panel != null) _panel.SizeDelta = new Vector2(width, height);
        for (int i = 0, place = 0; i < slots.Length; i++)
        {
            RectTransform? s = slots[i];
            if (s == null) continue;
            s.GameObject.SetActive(_shown[i]);
            if (!_shown[i]) continue;
            int r = place / perRow, col = place % perRow;
            int inRow = Math.Min(perRow, count - r * perRow);
            s.AnchoredPosition = new Vector2((col - (inRow - 1) * 0.5f) * slot, height * 0.5f - pad - (r + 0.5f) * row);
            place++;
        }
        foreach (RectTransform? a in above)
            if (a != null) a.AnchoredPosition = new Vector2(a.AnchoredPosition.X, bottom + height + gap);
    }
}
