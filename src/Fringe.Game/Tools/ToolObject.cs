using Fringe.Engine.Animation;
using Fringe.Engine.Audio;
using Fringe.Engine.Core;

namespace Fringe.Game.Tools;

/// <summary>What the tool manager needs of one tool: brush settings, its hand-held model, animator and sound.</summary>
public sealed class ToolObject
{
    public Tool mode;
    /// <summary>The manager's brush intensity while this tool is current.</summary>
    public float brushIntensity = 2f;
    /// <summary>Hair components' brush size = manager brush size x this.</summary>
    public float brushSizeMultiplier = 1f;
    /// <summary>Seconds between two raises of the manager's hair event.</summary>
    public float executeEventRate = 0.1f;
    /// <summary>The tool's model, shown while the tool is current.</summary>
    public GameObject? tool;
    /// <summary>Its bool parameter "active" follows the finger while the tool is current.</summary>
    public Animator? animator;
    public AudioClip? Audioclip;
}
