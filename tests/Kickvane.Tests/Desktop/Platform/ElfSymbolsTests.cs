using System.Runtime.InteropServices;
using Kickvane.Desktop.Platform;

namespace Kickvane.Tests.Desktop.Platform;

/// <summary>The window library's symbols as the input hooks find them in its file, against where the loader put them.</summary>
public sealed class ElfSymbolsTests
{
    [SkippableFact]
    public void Every_symbol_the_hooks_need_is_found_and_exported_ones_sit_where_the_loader_put_them()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64, "the hooks read the Linux x64 library's ELF file");
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        string[] exported = ["PollInputEvents", "InitWindow", "DrawText", "EndDrawing"];

        var symbols = WindowEventHooks.ElfSymbols.Read(path, [.. WindowEventHooks.Needed, .. exported]);

        Assert.All(WindowEventHooks.Needed, n => Assert.True(symbols.ContainsKey(n), n + " not found"));
        var library = NativeLibrary.Load(path);
        // One load address for the whole file: each exported function's address less its value in the table.
        var bases = exported.Select(n => NativeLibrary.GetExport(library, n) - (nint)symbols[n]).Distinct().ToList();
        Assert.Single(bases);
        Assert.NotEqual(symbols["InitWindow"], symbols["DrawText"]);
    }
}
