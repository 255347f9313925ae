using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Tweening;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// Re-skins a group of shop objects with the designs of one category as they are won, and shows the
/// last one again at every later opening. With an <see cref="itemId"/> the group instead stays hidden
/// until that one design is won.
/// </summary>
public sealed class WorldVisualUpgrade : Behaviour
{
    /// <summary>Category of shop object this group reacts to.</summary>
    public int inventoryItemType;
    /// <summary>Empty: every design of the category is applied; otherwise only this design, which reveals <see cref="items"/>.</summary>
    public string itemId = "";
    /// <summary>Named event raised 0.1 s (real time) after an applied upgrade; none when empty.</summary>
    public string onObjectUnlock = "";
    public List<GameObject?> items = new();
    /// <summary>Remove each item's own renderer when a model replaces it.</summary>
    public bool removeTargetMesh;
    public readonly CallbackList onObjectUnlockEvent = new();

    /// <summary>Stored-settings key of the applied design's id.</summary>
    public string Key => VisualUpgradesData.ChoiceKey(inventoryItemType, itemId);

    private bool _registered;

    protected override void Awake()
    {
        if (EventManager.Instance is { } bus)
        {
            bus.RegisterForEvent(EventManager.Events.OnVisualUpgraded, OnVisualUpgraded);
            _registered = true;
        }
        // A group revealed by one design shows once that design is owned, however it was granted.
        string id = StoredSettings.HasKey(Key) ? StoredSettings.GetString(Key) : itemId;
        if (id.Length == 0) return;
        // A design since taken out of the catalogue restores nothing: the group keeps its scene look.
        VisualUpgradesData.Data? stored = VisualUpgradesData.Instance?.GetData(inventoryItemType, id);
        if (stored != null && (StoredSettings.HasKey(Key) || stored.Unlocked)) Load(stored);
    }

    protected override void OnDestroy()
    {
        if (_registered) EventManager.UnRegisterForEvent(EventManager.Events.OnVisualUpgraded, OnVisualUpgraded);
        _registered = false;
    }

    private void OnVisualUpgraded(EventManager.BaseEvent e)
    {
        if (e is not EventManager.UpgradeEvent { Data: { } upgrade } || upgrade.InventoryItemType != inventoryItemType || upgrade.Data == null) return;
        VisualUpgradesData.Data design = upgrade.Data;
        Load(design);
        if (!string.IsNullOrEmpty(itemId) && !string.Equals(itemId, design.Id, StringComparison.Ordinal)) return;
        StoredSettings.SetString(Key, design.Id);
        onObjectUnlockEvent.Invoke();
        if (!string.IsNullOrEmpty(onObjectUnlock))
        {
            GameObject self = GameObject;
            Tween.DelayedCall(0.1f, () => EventDispatcher.Instance.Raise(onObjectUnlock, self), realTime: true).SetTarget(this);
        }
    }

    private void Load(VisualUpgradesData.Data design)
    {
        if (string.IsNullOrEmpty(itemId))
        {
            SwapMesh(design);
            SwapModel(design);
        }
        else if (string.Equals(itemId, design.Id, StringComparison.Ordinal))
        {
            foreach (GameObject? item in items) item?.SetActive(true);
        }
    }

    private void SwapMesh(VisualUpgradesData.Data design)
    {
        if (string.IsNullOrEmpty(design.Mesh)) return;
        Mesh? mesh = GameObject.World.GetService<MeshLibrary>().Find(design.Mesh);
        if (mesh == null) return;
        foreach (GameObject? item in items)
            if (item?.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = mesh;
    }

    private void SwapModel(VisualUpgradesData.Data design)
    {
        ObjectTemplate? template = TemplateLibrary.Instance.Find(design.Template);
        if (template == null) return;
        foreach (GameObject? item in items)
        {
            if (item == null) continue;
            // Earlier designs stay, hidden, under the item.
            foreach (Transform child in item.Transform.Children.ToList()) child.GameObject.SetActive(false);
            if (removeTargetMesh && item.GetComponent<MeshRenderer>() is { } renderer) GameObject.Destroy(renderer);
            GameObject model = template.Instantiate(item.Transform);
            model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }
}
