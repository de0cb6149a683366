// The Lua heap of one state: its allocator and its ceiling. Lua allocates through the function set
// on its state; this one keeps count of the bytes Lua holds and refuses growth past the ceiling, which
// Lua turns into its "not enough memory" error, so a script allocating in a loop stops there instead
// of taking the machine's memory.
//
// Small blocks (up to 1 KiB, nearly everything Lua allocates) come from the state's own pages, in
// size classes of 16 bytes with a free list each: the C library's allocator takes locks in a
// multi-threaded process such as this one, and an allocation-heavy script spent a third of its time
// there. Larger blocks, and every block made before this allocator was installed, belong to the
// state's original allocator; a small block is known as ours by the page it lies in. Pages are kept
// while the state lives and freed when it closes.
//
// The watchdog arms its hook from another thread, and a hook's installation walks the running
// thread's call frames, which are freed through this allocator: while it arms, allocation waits (the
// two flags below, made safe by a process-wide barrier on the watchdog's side only, so allocation
// pays two plain writes and a read). Runs on Lua's allocation path: no managed objects.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Core.LuaNative;

namespace Lua.Core;

internal sealed unsafe class LuaHeap
{
    private const int SmallLimit = 1024;
    private const int ClassShift = 4;                 // 16-byte classes
    private const int Classes = SmallLimit >> ClassShift;
    private const int PageShift = 18;                 // 256 KiB pages, aligned to their size
    private const nuint PageSize = 1u << PageShift;

    internal struct Account
    {
        public IntPtr Original;     // the state's own allocator and its data
        public IntPtr OriginalData;
        public long Used;
        public long Limit;
        public long Refused;
        public IntPtr* Free;        // free list heads by class (index 1..Classes)
        public byte* Bump;          // the unused end of the newest page
        public long BumpLeft;
        public long* Pages;         // open-addressed set of page numbers (address >> PageShift)
        public int PageBits;
        public int PageCount;
        // The watchdog's handshake (see the top of the file), whether it stopped the current call,
        // the thread running Lua now, the main thread and the watchdog itself (a GC handle).
        public int InAlloc;
        public int Arming;
        public int Tripped;
        public IntPtr Running;
        public IntPtr Main;
        public IntPtr Watchdog;
    }

    private readonly Account* account;

    private LuaHeap(Account* account) => this.account = account;

    /// <summary>Takes over the allocation of state <paramref name="L"/> with a ceiling of <paramref name="limit"/> bytes, counting what it holds now.</summary>
    public static LuaHeap Install(IntPtr L, long usedNow, long limit)
    {
        var a = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        a->Original = lua_getallocf(L, out a->OriginalData);
        a->Used = usedNow;
        a->Limit = limit;
        a->Free = (IntPtr*)NativeMemory.AllocZeroed((nuint)((Classes + 1) * sizeof(IntPtr)));
        a->PageBits = 6;
        a->Pages = (long*)NativeMemory.AllocZeroed((nuint)((1 << a->PageBits) * sizeof(long)));
        a->Running = L;
        a->Main = L;
        lua_setallocf(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)a);
        return new LuaHeap(a);
    }

    /// <summary>The account, for the watchdog's handshake and the running thread.</summary>
    public Account* Data => account;

    /// <summary>Bytes the heap holds.</summary>
    public long Used => account->Used;

    /// <summary>The ceiling, in bytes.</summary>
    public long Limit => account->Limit;

    /// <summary>How many allocations were refused so far.</summary>
    public long Refused => account->Refused;

    /// <summary>Frees the pages and the account; only once the state is closed (closing frees through it).</summary>
    public void Release()
    {
        var a = account;
        for (int i = 0; i < 1 << a->PageBits; i++)
            if (a->Pages[i] != 0) NativeMemory.AlignedFree((void*)(a->Pages[i] << PageShift));
        NativeMemory.Free(a->Pages);
        NativeMemory.Free(a->Free);
        NativeMemory.Free(a);
    }

    /// <summary>The account of the state <paramref name="L"/> (any of its threads) when this allocator serves it.</summary>
    public static Account* Of(IntPtr L)
    {
        var f = lua_getallocf(L, out var data);
        return f == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate ? (Account*)data : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr data, IntPtr block, nuint oldSize, nuint newSize)
    {
        var a = (Account*)data;
        Volatile.Write(ref a->InAlloc, 1);
        if (Volatile.Read(ref a->Arming) != 0) WaitWhileArming(a);
        var result = Reallocate(a, block, block == IntPtr.Zero ? 0 : (long)oldSize, (long)newSize);
        Volatile.Write(ref a->InAlloc, 0);
        return result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WaitWhileArming(Account* a)
    {
        var spin = new SpinWait();
        do
        {
            Volatile.Write(ref a->InAlloc, 0);
            while (Volatile.Read(ref a->Arming) != 0) spin.SpinOnce();
            Volatile.Write(ref a->InAlloc, 1);
        }
        while (Volatile.Read(ref a->Arming) != 0);
    }

    // Lua's contract: size 0 frees; growth may fail (null), shrinking must not.
    private static IntPtr Reallocate(Account* a, IntPtr block, long old, long size)
    {
        if (size == 0)
        {
            if (block != IntPtr.Zero) Release(a, block, old);
            a->Used -= old;
            return IntPtr.Zero;
        }
        long growth = size - old;
        if (growth > 0 && a->Used + growth > a->Limit)
        {
            a->Refused++;
            return IntPtr.Zero;
        }
        IntPtr result;
        if (block == IntPtr.Zero) result = New(a, size);
        else if (old <= SmallLimit && Owned(a, block))
        {
            if (size <= SmallLimit && ClassOf(old) == ClassOf(size))
            {
                a->Used += growth;
                return block;
            }
            result = New(a, size);
            if (result == IntPtr.Zero)
            {
                // Shrinking in place: the block is bigger than its new class needs, which is safe.
                if (growth > 0) return IntPtr.Zero;
                a->Used += growth;
                return block;
            }
            Buffer.MemoryCopy((void*)block, (void*)result, size, Math.Min(old, size));
            Give(a, block, ClassOf(old));
        }
        else if (size > SmallLimit) result = Original(a, block, old, size);
        else
        {
            // A block of the original allocator becomes a small one of ours.
            result = New(a, size);
            if (result == IntPtr.Zero) result = Original(a, block, old, size);
            else
            {
                Buffer.MemoryCopy((void*)block, (void*)result, size, Math.Min(old, size));
                Original(a, block, old, 0);
            }
        }
        if (result != IntPtr.Zero) a->Used += growth;
        return result;
    }

    private static IntPtr New(Account* a, long size) =>
        size <= SmallLimit && Take(a, ClassOf(size)) is var p && p != IntPtr.Zero ? p : Original(a, IntPtr.Zero, 0, size);

    private static void Release(Account* a, IntPtr block, long old)
    {
        if (old <= SmallLimit && Owned(a, block)) Give(a, block, ClassOf(old));
        else Original(a, block, old, 0);
    }

    private static int ClassOf(long size) => (int)((size + 15) >> ClassShift);

    private static IntPtr Original(Account* a, IntPtr block, long old, long size) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)a->Original)(a->OriginalData, block, (nuint)old, (nuint)size);

    private static IntPtr Take(Account* a, int c)
    {
        var p = a->Free[c];
        if (p != IntPtr.Zero)
        {
            a->Free[c] = *(IntPtr*)p;
            return p;
        }
        int size = c << ClassShift;
        if (a->BumpLeft < size && !NewPage(a)) return IntPtr.Zero;
        p = (IntPtr)a->Bump;
        a->Bump += size;
        a->BumpLeft -= size;
        return p;
    }

    private static void Give(Account* a, IntPtr block, int c)
    {
        *(IntPtr*)block = a->Free[c];
        a->Free[c] = block;
    }

    private static bool NewPage(Account* a)
    {
        if (2 * (a->PageCount + 1) > 1 << a->PageBits && !GrowPageSet(a)) return false;
        void* page;
        try { page = NativeMemory.AlignedAlloc(PageSize, PageSize); }
        catch (OutOfMemoryException) { return false; }
        AddPage(a->Pages, a->PageBits, (long)((nuint)page >> PageShift));
        a->PageCount++;
        a->Bump = (byte*)page;
        a->BumpLeft = (long)PageSize;
        return true;
    }

    private static bool GrowPageSet(Account* a)
    {
        int bits = a->PageBits + 1;
        long* grown;
        try { grown = (long*)NativeMemory.AllocZeroed((nuint)((1L << bits) * sizeof(long))); }
        catch (OutOfMemoryException) { return false; }
        for (int i = 0; i < 1 << a->PageBits; i++)
            if (a->Pages[i] != 0) AddPage(grown, bits, a->Pages[i]);
        NativeMemory.Free(a->Pages);
        a->Pages = grown;
        a->PageBits = bits;
        return true;
    }

    private static int Slot(long page, int bits) => (int)((ulong)page * 0x9E3779B97F4A7C15UL >> (64 - bits));

    private static void AddPage(long* set, int bits, long page)
    {
        int mask = (1 << bits) - 1;
        int i = Slot(page, bits);
        while (set[i] != 0) i = (i + 1) & mask;
        set[i] = page;
    }

    private static bool Owned(Account* a, IntPtr block)
    {
        long page = (long)((nuint)block >> PageShift);
        int mask = (1 << a->PageBits) - 1;
        for (int i = Slot(page, a->PageBits); ; i = (i + 1) & mask)
        {
            long p = a->Pages[i];
            if (p == page) return true;
            if (p == 0) return false;
        }
    }
}
