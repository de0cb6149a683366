// What the unused-asset sweep sees: a texture is held through every kind of field a behaviour may
// keep it in (a struct, an array of structs, a struct in a struct, a dictionary, a list of objects, a
// tuple, a field typed object) and is freed once that one holder lets go; fields that cannot hold an
// asset (megabytes of bytes, numbers, enums) cost the walk nothing, so a sweep allocates next to nothing.
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Assets;

public sealed class ReachabilityTests : IDisposable
{
    /// <summary>
    /// Created before each test and disposed after it, so the holder objects of one test do not
    /// live on into the next.
    /// </summary>
    private readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    // Shapes for the walk to look through: their number fields are never read.
#pragma warning disable CS0649
    private struct Slot
    {
        public int Count;
        public Sprite? Sprite;
    }

    private struct Deep
    {
        public long Stamp;
        public Slot Inner;
    }
#pragma warning restore CS0649

    private enum Kind { A, B }

    /// <summary>
    /// The big arrays and collections would expose a walk that visits plain data: boxing the
    /// 100,000 ints alone would allocate megabytes, far over the 4096 bytes allowed.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public byte[] Bytes = new byte[4 << 20];
        public int[] Numbers = new int[100_000];
        public Kind[] Kinds = new Kind[100_000];
        public List<byte> ByteList = Enumerable.Repeat((byte)1, 100_000).ToList();
        public Dictionary<int, double> Table = Enumerable.Range(0, 10_000).ToDictionary(i => i, i => i * 0.5);
        public Slot InStruct;
        public Slot[] Slots = new Slot[3];
        public Deep[] Deeps = new Deep[2];
        public Dictionary<string, Sprite> ByName = new();
        public List<object> Mixed = new();
        public object? Anything;
        public (int Order, Sprite? Sprite) Pair;
    }

    /// <summary>
    /// A 2x2 RGBA texture needs 2 * 2 * 4 = 16 bytes. Track puts it under the registry's care, so a
    /// sweep can free it once no walked field leads to it.
    /// </summary>
    private static Sprite NewSprite(string name) => Sprite.Whole(AssetRegistry.Track(Texture.FromRgba(name, 2, 2, new byte[16])));

    [Fact]
    public void Each_kind_of_field_holds_its_texture_until_it_lets_go_and_a_sweep_allocates_next_to_nothing()
    {
        var holder = new SceneObject("holder").AddComponent<Holder>();
        // This local dictionary refers to each sprite but is not reachable from a scene object, so
        // it must not count as a holder. It lets the test look at a texture after the sweep.
        var sprites = new Dictionary<string, Sprite>();
        // Stores a new sprite in one field and remembers it by name. The names must match those in
        // lettingGo, or the lookup there throws.
        void Put(string name, Action<Holder, Sprite> set) => set(holder, sprites[name] = NewSprite(name));
        Put("struct", (h, s) => h.InStruct.Sprite = s);
        Put("struct array", (h, s) => h.Slots[1].Sprite = s);
        Put("struct in a struct array", (h, s) => h.Deeps[1].Inner.Sprite = s);
        Put("dictionary", (h, s) => h.ByName["x"] = s);
        Put("list of objects", (h, s) => h.Mixed.Add(s));
        // The declared type says nothing here, so the walk has to look at the runtime type, a
        // List<Sprite>, to find the sprite.
        Put("object field", (h, s) => h.Anything = new List<Sprite> { s });
        Put("tuple", (h, s) => h.Pair = (1, s));

        // Besides checking that everything is held, this first sweep keeps one-time costs out of
        // the measured second one.
        Assert.Equal(0, AssetRegistry.UnloadUnusedAssets());
        // Counts only what this thread allocates, so the sweep has to do its work on the calling
        // thread for the figure to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, AssetRegistry.UnloadUnusedAssets());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4096, $"a sweep over megabytes of plain data allocated {allocated} bytes");

        var lettingGo = new (string Name, Action<Holder> Clear)[]
        {
            ("struct", h => h.InStruct.Sprite = null),
            ("struct array", h => h.Slots[1].Sprite = null),
            ("struct in a struct array", h => h.Deeps[1].Inner.Sprite = null),
            ("dictionary", h => h.ByName.Remove("x")),
            ("list of objects", h => h.Mixed.Clear()),
            ("object field", h => h.Anything = null),
            ("tuple", h => h.Pair = default),
        };
        foreach (var (name, clear) in lettingGo)
        {
            clear(holder);
            Assert.Equal(1, AssetRegistry.UnloadUnusedAssets());
            Assert.True(sprites[name].Texture.IsUnloaded, name);
            // Exactly the sprites later in the list are still loaded: 6 after the first field lets
            // go, 0 after the last.
            Assert.Equal(lettingGo.SkipWhile(l => l.Name != name).Skip(1).Count(), sprites.Values.Count(s => !s.Texture.IsUnloaded));
        }
    }

    /// <summary>
    /// A plain class, not a Behaviour, so its sprite is found only by following references from a
    /// component's field.
    /// </summary>
    private sealed class Link
    {
        public Link? Next;
        public Sprite? Sprite;
    }

    private sealed class FarHolder : Behaviour
    {
        public LinkedList<Sprite> Linked = new();
        /// <summary>
        /// A rectangular array, not an array of arrays; the test fills its last cell, [2, 3], so a
        /// walk covering only the first row or column would miss it.
        /// </summary>
        public Sprite?[,] Grid = new Sprite?[3, 4];
        public Slot[,] SlotGrid = new Slot[2, 2];
        public List<object> Nested = new();
        public Link? Chain;
    }

    [Fact]
    public void A_texture_far_down_a_linked_list_a_grid_nested_lists_or_a_long_chain_is_held_as_one_nearby()
    {
        var holder = new SceneObject("holder").AddComponent<FarHolder>();
        var sprites = new List<Sprite>();
        Sprite Next(string name)
        {
            var s = NewSprite(name);
            sprites.Add(s);
            return s;
        }
        for (int i = 0; i < 40; i++) holder.Linked.AddLast(Next("linked " + i));
        holder.Grid[2, 3] = Next("grid");
        holder.SlotGrid[1, 1].Sprite = Next("struct grid");
        var innermost = holder.Nested;
        // The receiver is evaluated before the argument, so the new list is added to the old one
        // and the variable then moves down to it. After 20 rounds innermost lies 20 lists below
        // Nested.
        for (int i = 0; i < 20; i++) innermost.Add(innermost = new List<object>());
        innermost.Add(Next("twenty lists down"));
        // Long enough that a walk recursing once per link would run out of stack.
        var chainEnd = new Link { Sprite = Next("end of a chain") };
        holder.Chain = chainEnd;
        // Each link is put in front of the chain, so the sprite ends up 200,000 links from the
        // field.
        for (int i = 0; i < 200_000; i++) holder.Chain = new Link { Next = holder.Chain };

        Assert.Equal(0, AssetRegistry.UnloadUnusedAssets());
        Assert.All(sprites, s => Assert.False(s.Texture.IsUnloaded, s.Name));

        holder.Linked.Clear();
        holder.Grid[2, 3] = null;
        holder.SlotGrid[1, 1].Sprite = null;
        innermost.Clear();
        chainEnd.Sprite = null;
        // All 44 go in one sweep: 40 linked, two in grids, one in the nested lists and one on the
        // chain. The holder, the lists and the links are still alive, so only the cleared
        // references can have released them.
        Assert.Equal(sprites.Count, AssetRegistry.UnloadUnusedAssets());
    }
}
