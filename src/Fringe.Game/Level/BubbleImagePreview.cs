using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Level;

/// <summary>
/// The request bubble: the picture of the look asked for, after the step's message when it has
/// one. A step without a picture keeps the picture already there.
/// </summary>
public sealed class BubbleImagePreview : Behaviour
{
    public Image? imagePreview;
    public Text? text;
    /// <summary>Seconds (real time) the message shows before the picture.</summary>
    public float textDisplayDuration = 2f;
    public bool showText = true;
    public Func<string?, Sprite?>? resolveSprite;

    // Real time at which the message gives way to the picture; NaN when no message is up.
    private float _pictureDue = float.NaN;

    public bool ShowingMessage => !float.IsNaN(_pictureDue);

    protected override void Start()
    {
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        int step = LevelsData.CurrentStep;
        LevelsData.Step? current = step >= 0 && step < variant.steps.Length ? variant.steps[step] : null;
        ChangeImage(resolveSprite?.Invoke(variant.UsePerStepSprites ? current?.spriteImage : variant.GlobalStepSprite));
        string message = current?.initialMessageText ?? "";
        if (!showText || message.Length == 0 || text == null) return;
        text.text = message;
        text.GameObject.SetActive(true);
        imagePreview?.GameObject.SetActive(false);
        _pictureDue = Time.UnscaledTime + textDisplayDuration;
    }

    protected override void Update()
    {
        if (!(Time.UnscaledTime >= _pictureDue)) return;
        _pictureDue = float.NaN;
        imagePreview?.GameObject.SetActive(true);
        if (text == null) return;
        text.text = "";
        text.GameObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="picture"/>; none leaves the current one.</summary>
    public void ChangeImage(Sprite? picture)
    {
        if (picture == null || imagePreview == null) return;
        imagePreview.sprite = picture;
        // The scene's stand-in face is tinted; a requested look shows in its own colours.
        imagePreview.color = Color.White;
        imagePreview.preserveAspect = true;
    }
}
