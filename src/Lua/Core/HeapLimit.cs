// A ceiling on one state's Lua heap. Lua allocates through the function set on its state; this one
// keeps count of the bytes held and refuses growth past the ceiling, which Lua turns into its
// "not enough memory" error, so a script allocating in a loop stops there instead of taking the
// machine's memory. The blocks themselves still come from the state's own allocator, so blocks made
// before the ceiling was set are freed as usual. Runs on Lua's allocation path: no managed objects.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

internal sealed unsafe class HeapLimit
{
    private struct Account
    {
        public IntPtr Allocate;   // the state's own allocator and its data
        public IntPtr Data;
        public long Used;
        public long Limit;
        public long Refused;
    }

    private readonly Account* account;

    private HeapLimit(Account* account) => this.account = account;

    /// <summary>Puts a ceiling of <paramref name="limit"/> bytes on the heap of state <paramref name="L"/>, counting what it holds now.</summary>
    public static HeapLimit Install(IntPtr L, long usedNow, long limit)
    {
        var a = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        a->Allocate = lua_getallocf(L, out a->Data);
        a->Used = usedNow;
        a->Limit = limit;
        lua_setallocf(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)a);
        return new HeapLimit(a);
    }

    /// <summary>Bytes the heap holds.</summary>
    public long Used => account->Used;

    /// <summary>The ceiling, in bytes.</summary>
    public long Limit => account->Limit;

    /// <summary>How many allocations were refused so far.</summary>
    public long Refused => account->Refused;

    /// <summary>Frees the account; only once the state is closed (closing frees through it).</summary>
    public void Release() => NativeMemory.Free(account);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr data, IntPtr block, nuint oldSize, nuint newSize)
    {
        var a = (Account*)data;
        // Without a block, oldSize tells the kind of object, not a size.
        long growth = (long)newSize - (block == IntPtr.Zero ? 0 : (long)oldSize);
        if (growth > 0 && a->Used + growth > a->Limit)
        {
            a->Refused++;
            return IntPtr.Zero;
        }
        var result = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)a->Allocate)(a->Data, block, oldSize, newSize);
        if (result != IntPtr.Zero || newSize == 0) a->Used += growth;
        return result;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_getallocf(IntPtr L, out IntPtr data);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_setallocf(IntPtr L, IntPtr allocate, IntPtr data);
}
