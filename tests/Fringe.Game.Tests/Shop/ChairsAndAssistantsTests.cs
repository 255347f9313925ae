/*
 * Checks how chairs, waiting customers and assistants react to one another through two level
 * variables and the shop's events. Each test builds a Fixture, which stores the levels first and
 * then creates three chairs and both managers in one TestWorld. Stepping the world lets opened
 * chairs announce themselves, SeatCustomer puts a customer in the queue for a chair, and the test
 * goes on by changing a level, calling a chair or running time. Disposing the fixture disposes the
 * world.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;
using Fringe.Framework.Characters;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class ChairsAndAssistantsTests
{
    /// <summary>Three chairs in a row, two wander markers, bare walkers (no models, no action lists).</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the world exists before the
        /// constructor touches the singletons or creates an object.
        /// </summary>
        public readonly TestWorld T = new();
        public readonly List<Chair> Chairs = new();
        public readonly ChairsManager ChairsManager;
        public readonly AssistantsManager Assistants;
        /// <summary>
        /// Chair events in the order they were raised, as event name, space and object name, for
        /// example "OnChairAdded Chair 0". Tests compare the whole list, so an extra or repeated
        /// event fails them too.
        /// </summary>
        public readonly List<string> Heard = new();
        private int _customers;

        public Fixture(int stations = 0, int assistants = 0)
        {
            // Both levels are stored before the managers are created, so the managers meet them
            // from the start. A level is one less than the number it gives: stations 0 opens one
            // chair, and assistants 1 spawns two assistants.
            GlobalVariables.Instance.SetInt(ChairsManager.Key, stations);
            GlobalVariables.Instance.SetInt(AssistantsManager.Key, assistants);
            // Subscribed before the chairs exist, so their first announcement is heard as well.
            foreach (string e in new[] { ShopEvents.OnChairAdded, ShopEvents.OnChairAvailable, ShopEvents.OnChairOccupied, ShopEvents.OnChairAssistant })
                EventDispatcher.Instance.Subscribe(e, go => Heard.Add(e + " " + go?.Name));
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("Chair " + i);
                go.Transform.Position = new Vector3(i * 2f, 0, -3f);
                // Makes a marker as a child of the chair with a local offset, so it follows the
                // chair. Chair 1 stands at (2, 0, -3), which puts its "front" marker at (2, 0,
                // -2.4).
                Transform M(string n, Vector3 at)
                {
                    var m = new GameObject(n, go.Transform).Transform;
                    m.LocalPosition = at;
                    return m;
                }
                Chairs.Add(go.AddComponent<Chair>(c =>
                {
                    c.SeatPosition = M("seat", Vector3.Zero);
                    c.CustomerPosition = M("front", new Vector3(0, 0, 0.6f));
                    c.CustomerExitPosition = M("exit", new Vector3(0.5f, 0, 1f));
                    c.AssistantPosition = M("side", new Vector3(0.5f, 0, 0));
                }));
            }
            var managers = new GameObject("Managers");
            // The manager gets the same list the tests index. Its order is the order of opening:
            // level 0 opens entry 0 and level 1 adds entry 1.
            ChairsManager = managers.AddComponent<ChairsManager>(m => m.chairs = Chairs);
            var wander = new[] { new Vector3(0, 0, 2), new Vector3(3, 0, 2) }.Select(p =>
            {
                var m = new GameObject("wander").Transform;
                m.Position = p;
                return m;
            }).ToList();
            Assistants = managers.AddComponent<AssistantsManager>(m =>
            {
                m.startPositions = wander;
                m.spawnRadius = 0.2f;
                // Builds an assistant in code under the parent handed to the template. It is
                // tagged and walks at the same speed as the customers made below.
                m.assistantTemplate = new ObjectTemplate("assistant", p =>
                {
                    var a = new GameObject("assistant", p) { Tag = "Character" };
                    a.AddComponent<WalkingCharacter>(w => w.speed = 3f);
                    a.AddComponent<Assistant>(x => x.stopThreshold = 0.1f);
                    return a;
                });
            });
        }

        /// <summary>A customer standing at <paramref name="at"/>, given the first free chair at once.</summary>
        public Customer SeatCustomer(Vector3 at, float attention = 2f)
        {
            // The name reads the counter before the callback below raises it, so name and Index
            // agree: the first customer is "Customer-0" with Index 0.
            var go = new GameObject("Customer-" + _customers) { Tag = "Character" };
            go.Transform.Position = at;
            go.AddComponent<WalkingCharacter>(w => w.speed = 3f);
            Customer c = go.AddComponent<Customer>(x =>
            {
                x.stopThreshold = 0.1f;
                x.Index = _customers++;
            });
            var exit = new GameObject("exit").Transform;
            exit.Position = new Vector3(0, 0, 8);
            // A free chair is given inside this call, without a step, so callers may read
            // CurrentChair straight after. With no free chair the customer stays in the manager's
            // queue and CurrentChair is null.
            c.WaitForChair(ChairsManager, new CustomersData { AttentionTime = attention }, exit);
            return c;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void OnlyTheFirstChairOpensAtLevelOneAndBuyingOpensTheNextWhichAnnouncesItselfAFrameLater()
    {
        using var f = new Fixture();
        f.T.Step();
        Assert.Equal([true, false, false], f.Chairs.Select(c => c.GameObject.ActiveSelf));
        Assert.Equal(["OnChairAdded Chair 0"], f.Heard);
        f.Heard.Clear();
        // Going from level 0 to 1 opens exactly one more chair. It becomes active inside SetInt,
        // but its event waits for the next frame, which is why the list is still empty until the
        // step.
        GlobalVariables.Instance.SetInt(ChairsManager.Key, 1);
        Assert.True(f.Chairs[1].GameObject.ActiveSelf);
        Assert.Empty(f.Heard);
        f.T.Step();
        Assert.Equal(["OnChairAdded Chair 1"], f.Heard);
        GlobalVariables.Instance.SetInt(ChairsManager.Key, 9);     // beyond the list: every chair, no failure
        GlobalVariables.Instance.SetInt(ChairsManager.Key, 0);     // lowering closes none
        Assert.All(f.Chairs, c => Assert.True(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void AWaitingCustomerTakesAChairTheMomentItOpens()
    {
        using var f = new Fixture();
        f.T.Step();
        // At level 0 only chair 0 is open, so the first customer gets it and the other two queue
        // in the order of these calls.
        Customer first = f.SeatCustomer(new Vector3(0, 0, 1));
        Customer second = f.SeatCustomer(new Vector3(1, 0, 1));
        Customer third = f.SeatCustomer(new Vector3(2, 0, 1));
        Assert.Equal(f.Chairs[0], first.CurrentChair);
        Assert.Null(second.CurrentChair);
        GlobalVariables.Instance.SetInt(ChairsManager.Key, 1);
        // The new chair announces itself one frame after opening, and only then can the queue be
        // served.
        f.T.Step();
        Assert.Equal(f.Chairs[1], second.CurrentChair);            // the longest waiting
        Assert.Null(third.CurrentChair);
    }

    [Fact]
    public void AChairKeepsOneCashSpotWhileOccupied()
    {
        using var f = new Fixture();
        f.T.Step();
        Chair chair = f.Chairs[0];
        Customer c = f.SeatCustomer(Vector3.Zero);
        // This is the live list, not a snapshot: the last assertion reads the same variable after
        // the chair has been freed, so spots must be added and removed in place.
        var spots = SavedCashPositions.Instance.Data.cashPositions;
        CashSpawner.PositionData spot = Assert.Single(spots);
        Assert.Equal(chair.HashId, spot.hashId);
        // The seat marker looks along +z here: the spot is 1.5 m behind it and 0.8 m up.
        Assert.Equal(chair.SeatPosition!.Position + new Vector3(0, 0.8f, -1.5f), spot.position);
        // Two Occupy calls are followed by a single SetFree, and the list must still end empty. A
        // repeated Occupy for the same customer may therefore not leave a second spot behind.
        chair.SetFree();
        chair.Occupy(c);
        chair.Occupy(c);
        chair.SetFree();
        Assert.Empty(spots);
    }

    [Fact]
    public void ACustomerWhoTakesAFreedChairAtOnceKeepsItsCashSpot()
    {
        using var f = new Fixture();
        f.T.Step();
        Chair chair = f.Chairs[0];
        f.SeatCustomer(Vector3.Zero);
        Customer waiting = f.SeatCustomer(new Vector3(1, 0, 1));
        // SetFree seats the waiting customer before it returns. If the chair dropped its spot
        // after announcing itself free, it would delete the one just stored for the new customer.
        chair.SetFree();
        // Taken within the chair's own "free" announcement: the spot is the new customer's.
        Assert.Equal(chair, waiting.CurrentChair);
        Assert.Equal(chair.HashId, Assert.Single(SavedCashPositions.Instance.Data.cashPositions).hashId);
    }

    [Fact]
    public void RaisingTheAssistantsLevelFromTwoToFourSpawnsTwoAndLoweringRemovesNone()
    {
        // Level 1 gives two assistants and level 3 gives four. The missing ones are spawned inside
        // SetInt, so the count is checked without a step.
        using var f = new Fixture(assistants: 1);
        f.T.Step();
        Assert.Equal(["Assistant-0", "Assistant-1"], f.Assistants.availableAssistants.Select(a => a.Name));
        GlobalVariables.Instance.SetInt(AssistantsManager.Key, 3);
        Assert.Equal(4, f.Assistants.availableAssistants.Count);
        GlobalVariables.Instance.SetInt(AssistantsManager.Key, 0);
        Assert.Equal(4, f.Assistants.availableAssistants.Count);
        // Counts the components in the world as well as the list entries, so an assistant that was
        // destroyed but stayed listed, or the reverse, would be noticed.
        Assert.Equal(4, f.T.World.FindObjectsByType<Assistant>().Length);
    }

    [Fact]
    public void TheEarlierSpawnedIdleAssistantTakesTheCustomerAndServesUntilTheTimerEnds()
    {
        // Stations 2 opens all three chairs and assistants 1 gives two idle assistants, so the
        // only open question is which of them goes.
        using var f = new Fixture(stations: 2, assistants: 1);
        f.T.Step(2);
        Customer c = f.SeatCustomer(new Vector3(0, 0, -1), attention: 2f);
        // Both events write to one list, so the final comparison also proves that ready comes
        // before finished and that each is raised once.
        var ready = new List<string>();
        EventDispatcher.Instance.Subscribe(ShopEvents.OnCustomerReady, go => ready.Add(go!.Name));
        EventDispatcher.Instance.Subscribe(ShopEvents.OnCustomerFinished, go => ready.Add("done " + go!.Name));
        f.T.RunFor(3f);                                            // walk to the chair, sit (no list), wait
        Assistant first = f.Assistants.availableAssistants[0], other = f.Assistants.availableAssistants[1];
        Assert.Same(c, first.CurrentCustomer);
        Assert.False(other.IsBusy);
        Assert.Equal(["Customer-0"], ready);
        Assert.True(c.CurrentChair!.HasAssistant);
        // At 3 s the customer is still being served. Another 2.5 s is longer than the whole
        // attention time of 2 s, so the service must be over whenever it began.
        f.T.RunFor(2.5f);
        Assert.Equal(["Customer-0", "done Customer-0"], ready);
        Assert.False(first.IsBusy);
    }

    [Fact]
    public void ACustomerSeatedWhileEveryAssistantIsBusyWaitsAndIsTakenWhenOneIsFree()
    {
        // Three chairs but a single assistant: both customers can sit, and they compete only for
        // the assistant.
        using var f = new Fixture(stations: 2, assistants: 0);
        f.T.Step(2);
        Customer a = f.SeatCustomer(new Vector3(0, 0, -1), attention: 3f);
        Customer b = f.SeatCustomer(new Vector3(2, 0, -1), attention: 3f);
        f.T.RunFor(3f);
        Assistant only = Assert.Single(f.Assistants.availableAssistants);
        Assert.Same(a, only.CurrentCustomer);
        // The waiting list holds game objects, while CurrentCustomer holds the component, hence
        // the different comparisons.
        Assert.Contains(b.GameObject, f.Assistants.CustomersWaiting);
        // The time has to fall between two limits. After 7 s in all, the 3 s of the first customer
        // are over, while the second is still being served and so is still the assistant's current
        // customer.
        f.T.RunFor(4f);
        Assert.Same(b, only.CurrentCustomer);
        Assert.Empty(f.Assistants.CustomersWaiting);
    }

    [Fact]
    public void ReadyAndFinishedForAnotherAssistantsCustomerAreIgnored()
    {
        using var f = new Fixture(stations: 1, assistants: 0);
        f.T.Step(2);
        Assistant only = f.Assistants.availableAssistants[0];
        var stranger = new GameObject("Stranger");
        // Events reach every subscriber, so an assistant has to compare the object with its own
        // customer. Here it is idle and has none, and an unknown object must neither make it busy
        // nor give it a customer.
        EventDispatcher.Instance.Raise(ShopEvents.OnCustomerReady, stranger);
        EventDispatcher.Instance.Raise(ShopEvents.OnCustomerFinished, stranger);
        Assert.False(only.IsBusy);
        Assert.Null(only.CurrentCustomer);
    }
}
