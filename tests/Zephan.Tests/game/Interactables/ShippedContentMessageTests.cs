/*
 * Guards the link between message names written in content and the methods that receive them.
 * ReadSentMessages collects the expected names from the raw JSON, while the first test loads the
 * same content as templates and scenes and looks up each relay's and animator's receivers.
 * AssertSameReceivers compares the engine's two lookups for each message, and a final comparison
 * of both sets proves that no name was skipped. The second test sends real contacts through relays
 * and checks which methods run.
 */
using System.Reflection;
using System.Text.Json;
using Platform;

namespace Zephan.Tests.Game;

/// <summary>Content names messages (the contact relays' enter, stay and exit messages, the animator clips'
/// events) and these reach only methods meant for them. Every message the shipped content sends is listed by
/// reading the content files, and each must still reach every receiver that a message sent by code would reach.</summary>
public class ShippedContentMessageTests : ZephanTestBase
{
    /// <summary>
    /// These names are used twice: as JSON properties under a relay's fields and as private fields
    /// read by reflection. A rename in the relay must be followed here, or FieldText fails on a
    /// null field.
    /// </summary>
    private static readonly string[] RELAY_FIELDS = { "_onEnter", "_onStay", "_onExit" };

    // The lookups the engine uses for content and for code messages; the engine keeps them to itself.
    private static readonly Type s_typeInfo = typeof(Component).Assembly.GetType("Platform.TypeInfoCache", true)!;
    /// <summary>
    /// GetMethod without flags finds public methods only and returns null for an unknown name, so a
    /// renamed lookup shows up as a null reference in Lookup. A missing type fails earlier, because
    /// GetType is told to throw.
    /// </summary>
    private static readonly MethodInfo s_contentLookup = s_typeInfo.GetMethod("FindContentMessageMethod")!;
    private static readonly MethodInfo s_codeLookup = s_typeInfo.GetMethod("FindMessageMethod")!;

    /// <summary>
    /// Invoke gets a null target because the lookups are static. The component's runtime type is
    /// passed, so methods of derived classes count, and a null result means the component does not
    /// receive the message.
    /// </summary>
    private static MethodInfo? Lookup(MethodInfo lookup, Component c, string message, object? argument) =>
        (MethodInfo?)lookup.Invoke(null, new object?[] { c.GetType(), message, argument });

    /// <summary>
    /// Walks depth first and yields an object before whatever it contains; plain values yield
    /// nothing. For {"a":[{"b":{}}]} it gives the root, the array element and then the empty
    /// object. The walk is lazy, so it must finish before the JsonDocument is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Objects(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            yield return e;
            foreach (var p in e.EnumerateObject())
            {
                foreach (var inner in Objects(p.Value))
                {
                    yield return inner;
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var inner in Objects(item))
                {
                    yield return inner;
                }
            }
        }
    }

    /// <summary>
    /// A missing property, a null and a non-string value all become empty text, which callers treat
    /// as no message. The element itself must be an object, since TryGetProperty throws on other
    /// kinds.
    /// </summary>
    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>What the content files send: relay messages by the file holding the relay, clip events by the
    /// controller asset's name.</summary>
    private static (HashSet<(string file, string message)> relays, HashSet<(string controller, string message)> events) ReadSentMessages()
    {
        // Sets, so a message named several times in one file or controller counts once, just as it
        // does in the checked sets it is later compared with.
        var relays = new HashSet<(string, string)>();
        var events = new HashSet<(string, string)>();
        foreach (var path in Directory.EnumerateFiles(ContentPaths.Root, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            string file = Path.GetRelativePath(ContentPaths.Root, path);
            foreach (var o in Objects(doc.RootElement))
            {
                if (Text(o, "type") == nameof(CollisionMessageRelay) && o.TryGetProperty("fields", out var fields))
                {
                    foreach (var f in RELAY_FIELDS)
                    {
                        if (Text(fields, f).Length > 0)
                        {
                            relays.Add((file, Text(fields, f)));
                        }
                    }
                }
                // Matches an object of whatever type that has an _events array. The file name
                // without its extension becomes the controller's key, so it has to equal the Name
                // the loaded controller reports.
                if (o.TryGetProperty("_events", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (var e in list.EnumerateArray())
                    {
                        if (Text(e, "_name").Length > 0)
                        {
                            events.Add((Path.GetFileNameWithoutExtension(path), Text(e, "_name")));
                        }
                    }
                }
            }
        }
        return (relays, events);
    }

    /// <summary>The receivers of a message among <paramref name="owners"/>, as content and as code would reach them.</summary>
    private static void AssertSameReceivers(string what, IEnumerable<SceneObject> owners, string message, object? argument)
    {
        // Each receiver is noted as Type.Method, which lets a failure say who was reached. The
        // comparison covers order and repeats as well as the names.
        var asContent = new List<string>();
        var asCode = new List<string>();
        foreach (var owner in owners)
        {
            foreach (var c in owner.GetComponents<Component>())
            {
                if (Lookup(s_contentLookup, c, message, argument) is { } m)
                {
                    asContent.Add(c.GetType().Name + "." + m.Name);
                }
                if (Lookup(s_codeLookup, c, message, argument) is { } n)
                {
                    asCode.Add(c.GetType().Name + "." + n.Name);
                }
            }
        }
        // Checked first because two empty lists are equal: a misspelled message that nobody
        // receives would otherwise pass.
        Assert.True(asCode.Count > 0, $"{what}: \"{message}\" has no receiver at all");
        Assert.True(asCode.SequenceEqual(asContent), $"{what}: \"{message}\" reaches {string.Join(", ", asContent)} as content, {string.Join(", ", asCode)} as code");
    }

    /// <summary>
    /// Starts with the object itself and climbs to the root, so a relay on Zone under Shop gives
    /// Zone and then Shop.
    /// </summary>
    private static IEnumerable<SceneObject> SelfAndAncestors(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            yield return t.SceneObject;
        }
    }

    /// <summary>
    /// The field must be declared on the component's own type, as reflection does not return
    /// private fields of a base class.
    /// </summary>
    private static string? FieldText(Component c, string field) =>
        (string?)c.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(c);

    [Fact]
    public void Every_message_the_shipped_content_sends_reaches_the_receivers_a_code_message_would()
    {
        var (relays, events) = ReadSentMessages();
        // If reading the files found nothing, the loops and the final comparison would pass
        // without testing anything.
        Assert.NotEmpty(relays);
        Assert.NotEmpty(events);
        var checkedRelays = new HashSet<(string, string)>();
        var checkedEvents = new HashSet<(string, string)>();

        // Relays and animators sit in templates; a scene that holds one of its own is loaded too.
        var files = relays.Select(r => r.file).Distinct().ToList();
        foreach (var path in Directory.EnumerateFiles(ContentPaths.Root, "*.json", SearchOption.AllDirectories))
        {
            string file = Path.GetRelativePath(ContentPaths.Root, path);
            string text = File.ReadAllText(path);
            // A plain text search avoids loading content that sends nothing. A file that matches
            // must then load as a template or a scene, or the test fails.
            bool sends = text.Contains("\"" + nameof(Animator) + "\"") || files.Contains(file);
            if (!sends)
            {
                continue;
            }
            SceneObject[] roots;
            if (file.StartsWith("resources" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                // Templates are asked for by their path under the resources folder, without
                // extension and with forward slashes, so props\shop.json becomes props/shop.
                string name = Path.ChangeExtension(Path.GetRelativePath(ContentPaths.Resources, path), null).Replace('\\', '/');
                var template = Resources.LoadTemplate(name);
                Assert.True(template != null, file + " did not load as a template");
                roots = new[] { template! };
            }
            else
            {
                var scene = SceneManager.LoadScene(Path.GetFileNameWithoutExtension(path));
                Assert.True(scene != null, file + " did not load");
                roots = scene!.GetRootObjects();
            }
            foreach (var root in roots)
            {
                foreach (var relay in root.GetComponentsInChildren<CollisionMessageRelay>(true))
                {
                    foreach (var f in RELAY_FIELDS)
                    {
                        string message = FieldText(relay, f) ?? string.Empty;
                        if (message.Length > 0)
                        {
                            // A relay's message goes to its own object and each ancestor, and
                            // carries a SceneObject. The relay's object serves as that argument,
                            // since the lookup takes the argument into account.
                            AssertSameReceivers(file, SelfAndAncestors(relay.SceneObject), message, relay.SceneObject);
                            checkedRelays.Add((file, message));
                        }
                    }
                }
                foreach (var animator in root.GetComponentsInChildren<Animator>(true))
                {
                    var controller = animator.RuntimeAnimatorController;
                    if (controller == null)
                    {
                        continue;
                    }
                    foreach (var e in controller.Layers.SelectMany(l => l.States).SelectMany(s => s.Events))
                    {
                        // A clip event is checked on the animator's own object only and with no
                        // argument, unlike a relay message.
                        AssertSameReceivers(file + " (" + controller.Name + ")", new[] { animator.SceneObject }, e.Name, null);
                        checkedEvents.Add((controller.Name, e.Name));
                    }
                }
            }
        }

        // Sorted because sets have no order. A name missing on the right was read from a file but
        // never met in loaded content; an extra one was loaded but not found by reading.
        Assert.Equal(relays.OrderBy(r => r), checkedRelays.OrderBy(r => r));
        Assert.Equal(events.OrderBy(r => r), checkedEvents.OrderBy(r => r));
        // Catches exceptions that were logged during loading instead of being thrown to the test.
        Assert.DoesNotContain(_log.Entries, e => e.Kind == ELogType.Exception);
    }

    [Fact]
    public void A_relay_reaches_its_owners_public_message_method_and_never_a_hook_or_a_private_method()
    {
        var owner = new SceneObject("Owner");
        var recorder = owner.AddComponent<Recorder>();
        // One zone per case, all at the owner's position, so a single visit triggers the four
        // relays together: a public method, two engine hooks and a private method.
        foreach (var (name, message) in new[] { ("Public", "Met"), ("Hook", "OnDisable"), ("Quit", "OnApplicationQuit"), ("Private", "Secret") })
        {
            var zone = new SceneObject(name);
            zone.Transform.SetParent(owner.Transform, false);
            zone.AddComponent<SphereCollider>().Radius = 2f;
            zone.GetComponent<SphereCollider>()!.IsTrigger = true;
            var relay = zone.AddComponent<CollisionMessageRelay>();
            GameWorld.Set(relay, "_onEnter", message);
        }
        var visitor = new SceneObject("Visitor");
        // Ten units is well beyond the two radii together, 2 + 0.5, so no zone is touched during
        // the first frames.
        visitor.Transform.Position = new System.Numerics.Vector3(0f, 0f, 10f);
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        visitor.AddComponent<SphereCollider>().Radius = 0.5f;
        Frames(3);
        // Drops whatever was recorded while the scene settled, leaving only calls caused by the
        // visit.
        recorder._calls.Clear();

        visitor.Transform.Position = System.Numerics.Vector3.Zero;
        Frames(3);

        // The exact list proves both halves: Met ran once with the visitor, and the other three
        // names reached nothing.
        Assert.Equal(new[] { "Met Visitor" }, recorder._calls);
        Assert.True(owner.ActiveSelf && recorder.Enabled);
    }

    /// <summary>
    /// Each method records its call, including the ones that must stay silent, so a wrongly
    /// delivered message shows up in the list.
    /// </summary>
    public class Recorder : Component
    {
        public readonly List<string> _calls = new();

        public void Met(SceneObject other) => _calls.Add("Met " + other.Name);

        protected override void OnDisable() => _calls.Add("OnDisable");

        protected override void OnApplicationQuit() => _calls.Add("OnApplicationQuit");

        private void Secret(SceneObject other) => _calls.Add("Secret");
    }
}
