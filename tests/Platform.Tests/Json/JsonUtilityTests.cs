/*
 * Round-trips plain classes and structs through JsonUtility and checks which fields count as
 * stored. The nested types mix public, private, marked, inherited and property members, and
 * read-only properties expose the private fields to the assertions.
 */
using System.Numerics;
using Platform;
using Platform.Json;

namespace Platform.Tests.Json;

public class JsonUtilityTests
{
    public enum EKind { A, B }

    public class Base
    {
        public int baseValue = 1;
    }

    public class Record : Base
    {
        public string _id = "x";
        [SerializeField] private bool _hidden = true;
        /// <summary>
        /// Private and unmarked, so it is neither written nor read: the input below offers 1 and
        /// the value stays 9.
        /// </summary>
        private int _notStored = 9;
        [NonSerialized] public int skipped = 3;
        public int Property { get; set; } = 4;
        public EKind kind = EKind.B;
        public List<Item> items = new();
        public Vector3 pos = new(1, 2, 3);

        public bool Hidden => _hidden;
        public int NotStored => _notStored;
    }

    public class Item
    {
        public double value;
    }

    public struct Pair
    {
        public int a;
        public int b;
    }

    [Fact]
    public void WritesStoredFieldsInOrder()
    {
        var r = new Record();
        r.items.Add(new Item { value = 0.5 });
        // Inherited fields come first, then declaration order. The property and the NonSerialized
        // field are absent, and the enum is written as its number, so B gives 1.
        Assert.Equal("{\"baseValue\":1,\"_id\":\"x\",\"_hidden\":true,\"kind\":1,\"items\":[{\"value\":0.5}],\"pos\":{\"x\":1,\"y\":2,\"z\":3}}",
            JsonUtility.ToJson(r));
    }

    [Fact]
    public void ReadsBackIncludingPrivateMarkedFieldsAndStructs()
    {
        var r = JsonUtility.FromJson<Record>("{\"_id\":\"y\",\"_hidden\":false,\"_notStored\":1,\"items\":[{\"value\":2}],\"pos\":{\"x\":4,\"y\":5,\"z\":6}}")!;
        Assert.Equal("y", r._id);
        Assert.False(r.Hidden);
        Assert.Equal(9, r.NotStored);
        Assert.Equal(2, r.items[0].value);
        Assert.Equal(new Vector3(4, 5, 6), r.pos);
        Pair p = JsonUtility.FromJson<Pair>("{\"a\":1,\"b\":2}");
        Assert.Equal(2, p.b);
        Assert.Equal("", JsonUtility.ToJson(null));
    }
}
