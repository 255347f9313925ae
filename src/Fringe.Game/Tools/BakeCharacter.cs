/*
 * Gathers the body renderers under a character and passes their objects to BakeController, which
 * merges them with those of other characters. AddBake starts BakeSequence, which takes out an
 * earlier merge, collects the meshes anew, waits, and then calls Bake. RemoveBake reverses this,
 * and TakeOut calls it when the character is destroyed or, if so configured, disabled. The _baked
 * flag is set as soon as baking is requested, before the coroutine has merged anything.
 */
using System.Collections;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Tools;

/// <summary>
/// Hands a character's visible body meshes to the one mesh merge so it draws in one call; hair
/// holders, caps and collision proxies are switched off instead.
/// </summary>
public sealed class BakeCharacter : Behaviour
{
    private static readonly List<BakeCharacter> _registry = new();

    public bool bakeOnEnable;
    public bool removeOnDisable;
    /// <summary>Extra wait before handing the meshes over, in seconds.</summary>
    public float bakeDelay;
    public List<GameObject?> skinnedGos = new();
    /// <summary>
    /// Case-sensitive fragments of object names: "cap" matches "cap_01" but not "Cap_01".
    /// </summary>
    public string[] _exclude = ["cap", "Beard", "Eyebrown", "Hair_base", "_Collider"];
    public List<Renderer?> _renderers = new();
    public bool _baked;
    public bool _isExitingApplication;

    /// <summary>Every enabled baking character.</summary>
    public static IReadOnlyList<BakeCharacter> Registry => _registry;

    protected override void OnEnable()
    {
        if (!_registry.Contains(this)) _registry.Add(this);
        if (!_baked && bakeOnEnable)
        {
            AddBake();
            _baked = true;
        }
    }

    protected override void OnDisable()
    {
        _registry.Remove(this);
        if (removeOnDisable) TakeOut();
    }

    protected override void OnDestroy()
    {
        _registry.Remove(this);
        TakeOut();
    }

    protected override void OnApplicationQuit() => _isExitingApplication = true;

    public static void BakeAll()
    {
        // The loop runs over a copy, so a character enabled or disabled meanwhile cannot break the
        // enumeration.
        foreach (BakeCharacter c in _registry.ToArray()) c.Bake();
    }

    public void AddBake()
    {
        if (!Enabled || !GameObject.ActiveInHierarchy) return;
        _baked = true;
        StartCoroutine(BakeSequence());
    }

    public void Bake()
    {
        CleanLists();
        BakeController.Add(skinnedGos.ToArray());
    }

    public void RemoveBake()
    {
        _baked = false;
        CleanLists();
        BakeController.Delete(skinnedGos.ToArray());
    }

    public void CollectMeshes()
    {
        skinnedGos.Clear();
        _renderers.Clear();
        Renderer[] found = GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Renderers found: {0} in {1}", found.Length, GameObject.Name));
        foreach (Renderer r in found)
        {
            if (r == null || r.IsDestroyed || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            if (_exclude.Any(e => !string.IsNullOrEmpty(e) && r.GameObject.Name.Contains(e, StringComparison.Ordinal)))
            {
                // This hides the children too, so a child renderer still to come in the loop fails
                // the ActiveInHierarchy test above and is left out of the merge.
                r.GameObject.SetActive(false);
                continue;
            }
            if (r is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            r.CleanMaterials();
            // Object and renderer are added as a pair, which lets CleanLists drop both by one
            // index.
            skinnedGos.Add(r.GameObject);
            _renderers.Add(r);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Renderers added: {0} in {1}", skinnedGos.Count, r.GameObject.Name));
        }
        CleanLists();
    }

    /// <summary>Switches the collected renderers back on (they are off while merged).</summary>
    public void ResetRenderers()
    {
        foreach (Renderer? r in _renderers)
            if (r != null && !r.IsDestroyed) r.Enabled = true;
    }

    private IEnumerator BakeSequence()
    {
        if (skinnedGos.Count > 0)
        {
            // RemoveBake clears _baked, so it is set again at once; otherwise TakeOut would skip
            // this character. The renderers must be back on before CollectMeshes, which passes
            // over disabled ones, and the earlier merge had switched them off.
            RemoveBake();
            _baked = true;
            ResetRenderers();
            yield return BakeController.WaitFrame;
        }
        CollectMeshes();
        yield return BakeController.WaitFrame;
        if (bakeDelay > 0f) yield return new WaitForSeconds(bakeDelay);
        Bake();
    }

    private void TakeOut()
    {
        // Nothing is taken out while the application quits or the world is not playing, nor for a
        // character that never asked to be baked.
        if (_isExitingApplication || World.Current is not { IsPlaying: true, IsQuitting: false } || !_baked) return;
        RemoveBake();
    }

    private void CleanLists()
    {
        // Running backwards keeps the indices valid: removing entry 2 moves entry 3 into its
        // place, and that one has already been checked.
        for (int i = skinnedGos.Count - 1; i >= 0; i--)
        {
            if (skinnedGos[i] is { IsDestroyed: false }) continue;
            skinnedGos.RemoveAt(i);
            if (i < _renderers.Count) _renderers.RemoveAt(i);
        }
        _renderers.RemoveAll(static r => r == null || r.IsDestroyed);
        foreach (GameObject? go in skinnedGos) go?.CleanInstanceName();
    }
}
