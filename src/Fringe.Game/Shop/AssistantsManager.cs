/*
 * Keeps the number of assistants in step with the upgrade level and holds the queue they draw
 * from. Start subscribes to both sources and spawns the first group; later changes of the upgrade
 * variable add the shortfall. Customers enter the queue here through the waiting event, while the
 * assistants remove them through CustomersWaiting.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;

namespace Fringe.Game.Shop;

/// <summary>Spawns the assistants (as many as the assistants upgrade's level) and queues seated customers who wait for one.</summary>
public sealed class AssistantsManager : Behaviour
{
    public const string Key = "upgrade-assistants";

    /// <summary>Horizontal scatter of spawn positions around a marker, metres.</summary>
    public float spawnRadius = 1f;

    /// <summary>Wander and spawn markers.</summary>
    public List<Transform> startPositions = new();

    public ObjectTemplate? assistantTemplate;

    /// <summary>Every assistant spawned, in spawn order.</summary>
    public List<Assistant> availableAssistants = new();

    /// <summary>Seated customers without an assistant, oldest first.</summary>
    public List<GameObject> customersWaiting = new();

    /// <summary>
    /// Numbers the names only. It also rises for an object without an Assistant component, so it
    /// can exceed the size of availableAssistants.
    /// </summary>
    private int _spawnCount;
    private readonly Action<string> _onVariable;
    private readonly Action<GameObject?> _onCustomerWaiting;

    public AssistantsManager()
    {
        _onVariable = OnVariableChanged;
        _onCustomerWaiting = OnCustomerWaiting;
    }

    /// <summary>
    /// Missing upgrade data or a level of 0 still gives one assistant.
    /// </summary>
    public static int AssistantCount => Math.Max(1, IdleUpgradesData.Instance?.AssistantsUpgrade.GetCurrentLevel() ?? 1);

    public IReadOnlyList<Transform> StartPositions => startPositions;
    public List<GameObject> CustomersWaiting => customersWaiting;

    protected override void Start()
    {
        GlobalVariables.Instance.AddListener(Key, _onVariable);
        // Subscribed before any assistant exists, so this queues a customer before they look.
        EventDispatcher.Instance.Subscribe(ShopEvents.OnCustomerWaiting, _onCustomerWaiting);
        SpawnAssistants(AssistantCount);
    }

    protected override void OnDestroy()
    {
        if (!GlobalVariables.IsShuttingDown) GlobalVariables.Instance.RemoveListener(Key, _onVariable);
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe(ShopEvents.OnCustomerWaiting, _onCustomerWaiting);
    }

    private void OnCustomerWaiting(GameObject? customer)
    {
        // A repeated event for a queued customer is ignored, so the customer keeps the earlier
        // place.
        if (customer != null && !customersWaiting.Contains(customer)) customersWaiting.Add(customer);
    }

    private void OnVariableChanged(string name)
    {
        if (name != Key) return;
        // Level 3 with two assistants spawns one more; a lower level gives a negative number and
        // removes nobody.
        int missing = AssistantCount - availableAssistants.Count;
        if (missing > 0) SpawnAssistants(missing);
    }

    public void SpawnAssistants(int amount)
    {
        for (int i = 0; i < amount; i++) SpawnOne();
    }

    private void SpawnOne()
    {
        if (assistantTemplate == null || startPositions.Count == 0) return;
        Transform marker = startPositions[Rng.Range(0, startPositions.Count)];
        System.Numerics.Vector3 p = Rng.InsideUnitSphere;
        // Only x and z of the random point are used, so a radius of 1 shifts the spawn by at most
        // 1 m and keeps the marker's height.
        var at = new System.Numerics.Vector3(marker.Position.X + p.X * spawnRadius, marker.Position.Y, marker.Position.Z + p.Z * spawnRadius);
        GameObject go = assistantTemplate.Instantiate(at, marker.Rotation);
        go.Name = string.Format("Assistant-{0}", _spawnCount);
        Assistant? a = go.GetComponent<Assistant>();
        if (a != null)
        {
            // Needed before the assistant's Start, which picks its first marker through this
            // manager and stays put without one.
            a.Init(this);
            availableAssistants.Add(a);
        }
        _spawnCount++;
    }
}
