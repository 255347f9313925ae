using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.UI;

namespace Fringe.Game.Tools;

/// <summary>
/// Takes back the last strokes of the step in play (Z, or the undo button). A stroke is a press to
/// its release that changed the hair: at the press the step's layer records are copied on the
/// device, and a stroke that edited keeps its copy; undo copies the newest one back and the look
/// match measures again. The last <see cref="depth"/> strokes are kept; a new step starts with none.
/// </summary>
public sealed class StrokeUndo : Behaviour
{
    /// <summary>The tools whose presses and releases mark strokes.</summary>
    public HairToolManager? tools;
    /// <summary>Strokes that can be taken back.</summary>
    public int depth = 3;
    /// <summary>Shown while there is something to undo.</summary>
    public GameObject? button;

    /// <summary>Strokes that can be taken back now.</summary>
    public int Count => _done.Count;

    /// <summary>Raised after a stroke was taken back.</summary>
    public event Action? Undone;

    private sealed class Copy
    {
        public required FrelmManager Hair;
        public required int Layer;
        public required GraphicsBuffer Records;
        public required GraphicsBuffer Source;
    }

    private readonly List<Copy> _done = new();
    private readonly List<GraphicsBuffer> _spare = new();
    private Copy? _stroke;
    private bool _edited;
    private readonly Action<Tool> _onPress, _onRelease;

    public StrokeUndo()
    {
        _onPress = _ => BeginStroke();
        _onRelease = _ => EndStroke();
    }

    protected override void Start()
    {
        if (tools == null) return;
        tools.OnActive.AddListener(_onPress);
        tools.OnInactive.AddListener(_onRelease);
        Refresh();
    }

    protected override void Update()
    {
        if (_stroke != null && tools is { EditedThisFrame: true }) _edited = true;
        if (GameInput.GetKeyDown(KeyCode.Z)) Undo();
    }

    protected override void OnDestroy()
    {
        if (tools != null && !tools.IsDestroyed)
        {
            tools.OnActive.RemoveListener(_onPress);
            tools.OnInactive.RemoveListener(_onRelease);
        }
    }

    protected override void ReleaseResources()
    {
        foreach (Copy c in _done) c.Records.Release();
        _done.Clear();
        if (_stroke != null) _stroke.Records.Release();
        _stroke = null;
        foreach (GraphicsBuffer b in _spare) b.Release();
        _spare.Clear();
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Puts the step's hair back as it was before the last stroke. Nothing to undo: false, nothing changes.</summary>
    public bool Undo()
    {
        if (_stroke != null || _done.Count == 0) return false;
        Copy last = _done[^1];
        _done.RemoveAt(_done.Count - 1);
        bool restored = Live(last) is { } live && live == last.Source && live.Count == last.Records.Count;
        if (restored) last.Records.CopyTo(last.Source, (long)last.Records.Count * last.Records.Stride);
        else Log.Warning("UNDO: the step's hair changed its buffers since the stroke; the stroke cannot be taken back");
        Recycle(last.Records);
        Refresh();
        if (!restored) return false;
        LookMatch.Current?.Remeasure();
        Undone?.Invoke();
        return true;
    }

    /// <summary>Forgets every stroke (a new step begins: its strokes are the only ones to take back).</summary>
    public void Clear()
    {
        foreach (Copy c in _done) Recycle(c.Records);
        _done.Clear();
        Refresh();
    }

    private void BeginStroke()
    {
        if (_stroke != null) EndStroke();
        _edited = false;
        if (tools == null || StepLayer() is not { } at) return;
        if (at.Hair.hairBufferToShader[at.Layer] is not { IsValid: true } live) return;
        GraphicsBuffer copy = Take(live.Count, live.Stride);
        live.CopyTo(copy, (long)live.Count * live.Stride);
        _stroke = new Copy { Hair = at.Hair, Layer = at.Layer, Records = copy, Source = live };
    }

    private void EndStroke()
    {
        Copy? stroke = _stroke;
        _stroke = null;
        if (stroke == null) return;
        if (!_edited)
        {
            Recycle(stroke.Records);
            return;
        }
        _done.Add(stroke);
        while (_done.Count > Math.Max(1, depth))
        {
            Recycle(_done[0].Records);
            _done.RemoveAt(0);
        }
        Refresh();
    }

    // The hair component and layer the step in play works on; none for mesh tools and steps without hair.
    private (FrelmManager Hair, int Layer)? StepLayer()
    {
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        int step = LevelsData.CurrentStep;
        if ((uint)step >= (uint)steps.Length) return null;
        Tool tool = steps[step].tool;
        if (tool is Tool.BlendShape or Tool.Braid or Tool.None) return null;
        // The hair the step grooms; a client without that hair is worked on its first (the scalp).
        FrelmManager? hair = tools!.StepHair(tool) ?? tools.targetHair ?? (tools.frelmManagers.Count > 0 ? tools.frelmManagers[0] : null);
        int layer = steps[step].frelmLayer;
        if (hair == null || hair.IsDestroyed || (uint)layer >= (uint)hair.hairBufferToShader.Length) return null;
        return (hair, layer);
    }

    private static GraphicsBuffer? Live(Copy c)
        => !c.Hair.IsDestroyed && c.Layer < c.Hair.hairBufferToShader.Length && c.Hair.hairBufferToShader[c.Layer] is { IsValid: true } b ? b : null;

    // Copies are reused: a stroke a second makes no new device buffer once the first few exist.
    private GraphicsBuffer Take(int count, int stride)
    {
        int i = _spare.FindIndex(b => b.Count == count && b.Stride == stride);
        if (i < 0) return new GraphicsBuffer(count, stride);
        GraphicsBuffer b = _spare[i];
        _spare.RemoveAt(i);
        return b;
    }

    private void Recycle(GraphicsBuffer b)
    {
        if (_spare.Count < depth + 1) _spare.Add(b);
        else b.Release();
    }

    private void Refresh()
    {
        if (button != null) button.SetActive(_done.Count > 0);
    }

    // ------------------------------------------------------------------ building

    /// <summary>The undo component on the tools' object and its button, under the vibration switch;
    /// a new step forgets the strokes before it.</summary>
    public static StrokeUndo Build(HairToolManager tools, Transform hud, LevelFlow flow)
    {
        Image bg = UIFactory.CreateImage("Undo", hud, new Vector2(Layout.Button), HudStyle.Paper, SpriteFactory.Circle(128));
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0f, 1f);
        bg.RectTransform.Pivot = new Vector2(0f, 1f);
        bg.RectTransform.AnchoredPosition = Layout.At;
        Image icon = UIFactory.CreateImage("Icon", bg.Transform, new Vector2(Layout.Button * 0.66f), HudStyle.Ink, HudIcons.Undo);
        icon.raycastTarget = false;
        Button b = bg.GameObject.AddComponent<Button>(x => x.targetGraphic = bg);
        StrokeUndo undo = tools.GameObject.AddComponent<StrokeUndo>(u =>
        {
            u.tools = tools;
            u.button = bg.GameObject;
        });
        b.onClick.AddListener(() => undo.Undo());
        flow.onStepStarted.AddListener(_ => undo.Clear());
        bg.GameObject.SetActive(false);
        return undo;
    }

    private static class Layout
    {
        public const float Button = 104f;
        public static readonly Vector2 At = new(40f, -168f);
    }
}
