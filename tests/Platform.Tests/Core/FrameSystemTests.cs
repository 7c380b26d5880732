/*
 * Checks that the engine runs its per-frame systems in a fixed order, and that the published list
 * of slots, the notes and the running services agree on it. One test adds systems and compares the
 * order they ran in after one frame. Two others read the slots by reflection and hold them against
 * the list and the notes. The last wakes services and looks up each system they added among the
 * slots.
 */
using System.Reflection;
using Platform.Animation;
using Platform.Audio;
using Platform.Core;
using Platform.Device;
using Platform.Http;
using Platform.Navigation;
using Platform.Physics;
using Platform.Runtime;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.Core;

public class FrameSystemTests : EngineTest
{
    [Fact]
    public void Systems_run_by_phase_then_order_and_equal_orders_in_the_order_added()
    {
        var ran = new List<string>();
        Engine.AddSystem(FramePhase.EndOfFrame, () => ran.Add("end"));
        for (int i = 0; i < 20; i++)
        {
            // A for loop has one variable for all its turns, so without this copy each lambda
            // would add "u20".
            int n = i;
            Engine.AddSystem(FramePhase.Update, () => ran.Add($"u{n}"), order: 5);
        }
        Engine.AddSystem(FramePhase.Update, () => ran.Add("early update"), order: -1);
        // Phase outranks order: 100 in EarlyUpdate still runs before -1 in Update.
        Engine.AddSystem(FramePhase.EarlyUpdate, () => ran.Add("early"), order: 100);

        Step();

        Assert.Equal(["early", "early update", .. Enumerable.Range(0, 20).Select(i => $"u{i}"), "end"], ran);
    }

    [Fact]
    public void The_frame_order_lists_every_slot_once_in_the_order_the_frame_runs_them()
    {
        // The type filter keeps only the slot fields, so the list itself is not picked up.
        // GetValue takes null because the fields are static.
        var declared = typeof(FrameOrder).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(FrameSlot)).Select(f => (FrameSlot)f.GetValue(null)!).ToArray();

        Assert.Equal(declared.OrderBy(s => s.Phase).ThenBy(s => s.Order), FrameOrder.All);
        // No two slots may share a phase and order, or their turn would depend on which was added
        // first.
        Assert.Equal(FrameOrder.All.Count, FrameOrder.All.Select(s => (s.Phase, s.Order)).Distinct().Count());
    }

    [Fact]
    public void The_engine_notes_quote_the_frame_order_as_the_code_has_it()
    {
        // ToDictionary throws if two fields hold equal slots, so each slot has one name to quote.
        var names = typeof(FrameOrder).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(FrameSlot)).ToDictionary(f => (FrameSlot)f.GetValue(null)!, f => f.Name);
        var table = FrameOrder.All.Select(s => $"| {s.Phase} | {s.Order} | {s.Work} | `FrameOrder.{names[s]}` |");
        string notes = File.ReadAllText(RepositoryFile("docs", "engine.md"));

        // The rows must stand together, in this order and with this exact spacing. Line endings
        // are evened out so a checkout with CRLF passes too.
        Assert.Contains(string.Join("\n", table), notes.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Every_system_the_engine_services_add_sits_in_a_slot_of_the_frame_order()
    {
        // Wakes the headless services that add systems: input, sound, UI, HTTP, tweens, physics, navigation, animation, the store.
        // (The network's two are added when it connects: see the networking tests.)
        Input.Input.Install();
        new GameObject("sound").AddComponent<AudioSource>().PlayOneShot(AudioClip.Create("tick", new float[441], 1, 44100));
        new GameObject("canvas").AddComponent<Canvas>();
        HttpRequest.Get("http://127.0.0.1:9/").Send(_ => { });
        new GameObject("tweened").transform.TweenMoveX(1f, 1f);
        new GameObject("body").AddComponent<Rigidbody>();
        new GameObject("agent").AddComponent<NavMeshAgent>();
        new GameObject("animator").AddComponent<Animator>();
        using var folder = new Device.TempFolder();
        new KeyValueStore(folder.File("store.json")).SetInt("frame order", 1);
        Step();

        var slots = FrameOrder.All.Select(s => (s.Phase, s.Order, s.Work)).ToHashSet();
        Assert.All(Engine.Systems, system => Assert.Contains(system, slots));
        // The check above passes when a service adds nothing, so the count catches a missing
        // system. It has to change when a service woken here adds or drops one.
        Assert.Equal(10, Engine.Systems.Count());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and returns the first match, so
    /// it does not depend on the working directory.
    /// </summary>
    static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{Path.Combine(parts)} not found above {AppContext.BaseDirectory}");
    }
}
