using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>The render layers and tags the haircut scene shares with its content.</summary>
public static class GameLayers
{
    /// <summary>Strand-hair objects.</summary>
    public const int Hair = 8;
    /// <summary>Mesh hair and braids.</summary>
    public const int Beard = 9;
    /// <summary>Pieces that fly about (clippings, foam), which the tool ray must not hit.</summary>
    public const int Debris = 10;

    public const string HairTag = "Hair";
    public const string BraidTag = "Braid";
    public const string CharacterTag = "Character";

    /// <summary>Names the game's layers. Called once at start-up, before the first scene is built,
    /// so a component that looks a layer up by name finds it in the first level too.</summary>
    public static void Define()
    {
        LayerMask.Define(Hair, "Hair");
        LayerMask.Define(Beard, "Beard");
        LayerMask.Define(Debris, "Debris");
    }

    /// <summary>Layers the tools reach: strand hair and mesh hair.</summary>
    public static int ToolMask => (1 << Hair) | (1 << Beard);
}
