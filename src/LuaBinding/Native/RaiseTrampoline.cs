using System.Runtime.InteropServices;

namespace LuaBinding.Native;

/// <summary>
/// A few bytes of machine code in front of our C functions: call the managed body, and when it
/// reports an error (-1, message on top) jump to lua_error from here. The managed frame has then
/// returned normally, so the longjmp crosses no managed frame (raising from inside one corrupts the
/// runtime: measured, it aborts or crashes under GC). x64 System V only (Linux, macOS); elsewhere
/// <see cref="Address"/> is zero and the Lua-side wrappers raise instead.
/// </summary>
internal static unsafe class RaiseTrampoline
{
    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4;
    private const int MapPrivate = 0x02;

    public static readonly IntPtr Address = Build();

    private static IntPtr Build()
    {
        try
        {
            if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            {
                return IntPtr.Zero;
            }

            if (Environment.GetEnvironmentVariable("LUABINDING_NO_TRAMPOLINE") == "1")
            {
                return IntPtr.Zero;
            }

            if (!NativeLibrary.TryLoad("lua54", typeof(RaiseTrampoline).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "lua_error", out var luaError))
            {
                return IntPtr.Zero;
            }

            var body = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Binding.CFunctions.CallRaising;
            byte[] code =
            [
                0x53,                               // push rbx
                0x48, 0x89, 0xFB,                   // mov rbx, rdi          (keep L)
                0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, // mov rax, body
                0xFF, 0xD0,                         // call rax
                0x85, 0xC0,                         // test eax, eax
                0x78, 0x02,                         // js error
                0x5B,                               // pop rbx
                0xC3,                               // ret
                0x48, 0x89, 0xDF,                   // error: mov rdi, rbx
                0x5B,                               // pop rbx
                0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, // mov rax, lua_error
                0xFF, 0xE0,                         // jmp rax           (tail call: lua_error never returns)
            ];
            BitConverter.TryWriteBytes(code.AsSpan(6, 8), body.ToInt64());
            BitConverter.TryWriteBytes(code.AsSpan(28, 8), luaError.ToInt64());

            // "libc.so.6" first: a bare "libc.so" can be a linker script on machines with development files.
            if (!(NativeLibrary.TryLoad("libc.so.6", out var libc) || NativeLibrary.TryLoad("libc", out libc) || NativeLibrary.TryLoad("/usr/lib/libSystem.dylib", out libc))
                || !NativeLibrary.TryGetExport(libc, "mmap", out var mmapPtr)
                || !NativeLibrary.TryGetExport(libc, "mprotect", out var mprotectPtr))
            {
                return IntPtr.Zero;
            }

            var mmap = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int, int, nint, IntPtr>)mmapPtr;
            var mprotect = (delegate* unmanaged[Cdecl]<IntPtr, nuint, int, int>)mprotectPtr;
            var mapAnonymous = OperatingSystem.IsMacOS() ? 0x1000 : 0x20;
            var page = mmap(IntPtr.Zero, 4096, ProtRead | ProtWrite, MapPrivate | mapAnonymous, -1, 0);
            if (page == IntPtr.Zero || page == new IntPtr(-1))
            {
                return IntPtr.Zero;
            }

            Marshal.Copy(code, 0, page, code.Length);
            return mprotect(page, 4096, ProtRead | ProtExec) == 0 ? page : IntPtr.Zero;
        }
        catch
        {
            // No trampoline: the wrappers raise instead (slower, same behaviour).
            return IntPtr.Zero;
        }
    }
}
