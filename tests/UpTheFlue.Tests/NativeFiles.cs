using System.Buffers.Binary;
using System.Text;

namespace UpTheFlue.Tests;

/// <summary>What the headers of the shipped program files say: a Windows program's subsystem and version
/// resource, a Mach-O file's lowest macOS, and the names in an ELF or Mach-O file's symbol table.</summary>
public static class NativeFiles
{
    // ---- Windows (PE) ----

    private static int PeHeader(byte[] f)
    {
        if (f.Length < 0x40 || f[0] != 'M' || f[1] != 'Z') throw new FormatException("not a Windows program (no MZ)");
        int pe = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(0x3C));
        if (BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(pe)) != 0x00004550) throw new FormatException("no PE signature");
        return pe;
    }

    /// <summary>The subsystem of the optional header: 2 a windowed program, 3 a console one.</summary>
    public static int PeSubsystem(byte[] f) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(PeHeader(f) + 24 + 68));

    /// <summary>The texts of the program's version resource (ProductName, FileDescription, LegalCopyright...).</summary>
    public static Dictionary<string, string> PeVersionStrings(byte[] f)
    {
        int pe = PeHeader(f);
        int optional = pe + 24;
        bool plus = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(optional)) == 0x20B;
        int directories = optional + (plus ? 112 : 96);
        uint rsrcRva = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(directories + 2 * 8));
        int sections = optional + BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 20));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 6));
        int Offset(uint rva)
        {
            for (int i = 0; i < count; i++)
            {
                var s = f.AsSpan(sections + 40 * i);
                uint va = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]), size = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
                uint raw = BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
                if (rva >= va && rva < va + Math.Max(size, BinaryPrimitives.ReadUInt32LittleEndian(s[16..]))) return (int)(rva - va + raw);
            }
            throw new FormatException($"no section holds RVA 0x{rva:X}");
        }
        int root = Offset(rsrcRva);
        // the first entry at each level below the version type (16): the first name, the first language
        int Entry(int dir, int? id)
        {
            int named = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(dir + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(dir + 14));
            for (int i = 0; i < named + ids; i++)
            {
                int e = dir + 16 + 8 * i;
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(e)), to = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(e + 4));
                if (id == null || (name & 0x80000000) == 0 && name == id) return (int)(to & 0x7FFFFFFF);
            }
            throw new FormatException("the program has no version resource");
        }
        int language = root + Entry(root + Entry(root + Entry(root, 16), null), null);
        int data = Offset(BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(language)));
        int length = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(language + 4));
        var text = Encoding.Unicode.GetString(f, data, length & ~1);
        // the string table: each key, a NUL, padding NULs to a four-byte boundary, its value, a NUL
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in new[] { "CompanyName", "FileDescription", "FileVersion", "InternalName", "LegalCopyright", "OriginalFilename", "ProductName", "ProductVersion" })
        {
            int at = text.IndexOf(key + "\0", StringComparison.Ordinal);
            if (at < 0) continue;
            int v = at + key.Length;
            while (v < text.Length && text[v] == '\0') v++;
            int end = text.IndexOf('\0', v);
            found[key] = text[v..end];
        }
        return found;
    }

    // ---- macOS (Mach-O) ----

    private const uint MachO64 = 0xFEEDFACF;

    private static IEnumerable<(uint Cmd, int At)> LoadCommands(byte[] f)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(f) != MachO64) throw new FormatException("not a 64-bit Mach-O file");
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(16));
        int at = 32;
        for (uint i = 0; i < n; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
            yield return (cmd, at);
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 4));
        }
    }

    /// <summary>The CPU a Mach-O file is for: 0x01000007 Intel 64-bit, 0x0100000C Apple silicon.</summary>
    public static uint MachOCpu(byte[] f) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4));

    /// <summary>The lowest macOS the file declares (LC_BUILD_VERSION, else LC_VERSION_MIN_MACOSX).</summary>
    public static Version MachOMinimum(byte[] f)
    {
        foreach (var (cmd, at) in LoadCommands(f))
        {
            uint v = cmd switch
            {
                0x32 => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 12)),
                0x24 => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 8)),
                _ => 0,
            };
            if (v != 0) return new Version((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
        }
        throw new FormatException("the file declares no lowest macOS");
    }

    /// <summary>Whether the file carries a code signature (Apple silicon runs no program without one).</summary>
    public static bool MachOSigned(byte[] f) => LoadCommands(f).Any(c => c.Cmd == 0x1D);

    /// <summary>Every symbol the file defines, local ones too, with the leading underscore of Mach-O names taken off.</summary>
    public static List<string> DefinedSymbols(byte[] f)
    {
        if (f.Length > 4 && f[0] == 0x7F && f[1] == 'E' && f[2] == 'L' && f[3] == 'F') return ElfSymbols(f);
        var names = new List<string>();
        foreach (var (cmd, at) in LoadCommands(f))
        {
            if (cmd != 0x2) continue; // LC_SYMTAB
            int symoff = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 8));
            int nsyms = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 12));
            int stroff = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at + 16));
            for (int i = 0; i < nsyms; i++)
            {
                var e = f.AsSpan(symoff + 16 * i);
                byte type = e[4];
                // defined in a section, and not a debugging entry
                if ((type & 0xE0) != 0 || (type & 0x0E) != 0x0E) continue;
                var name = CString(f, stroff + (int)BinaryPrimitives.ReadUInt32LittleEndian(e));
                names.Add(name.StartsWith('_') ? name[1..] : name);
            }
        }
        return names;
    }

    private static List<string> ElfSymbols(byte[] f)
    {
        if (f[4] != 2) throw new FormatException("not a 64-bit ELF file");
        long shoff = BinaryPrimitives.ReadInt64LittleEndian(f.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A)), shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        Span<byte> Section(int i) => f.AsSpan((int)(shoff + (long)shentsize * i), shentsize);
        var names = new List<string>();
        for (int i = 0; i < shnum; i++)
        {
            var s = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != 2) continue; // SHT_SYMTAB
            long off = BinaryPrimitives.ReadInt64LittleEndian(s[0x18..]), size = BinaryPrimitives.ReadInt64LittleEndian(s[0x20..]);
            var strtab = Section((int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]));
            long stroff = BinaryPrimitives.ReadInt64LittleEndian(strtab[0x18..]);
            for (long e = off; e < off + size; e += 24)
            {
                var sym = f.AsSpan((int)e, 24);
                int kind = sym[4] & 0xF;
                ushort shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                // functions and data objects defined here
                if (shndx == 0 || kind is not (1 or 2)) continue;
                names.Add(CString(f, (int)(stroff + BinaryPrimitives.ReadUInt32LittleEndian(sym))));
            }
        }
        return names;
    }

    private static string CString(byte[] f, int at)
    {
        int end = Array.IndexOf(f, (byte)0, at);
        return Encoding.UTF8.GetString(f, at, end - at);
    }
}
