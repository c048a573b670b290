/*
 * Turns an object and the data it holds into bytes and back by reflection, with no type names in
 * the stream except the root's. Serialize writes the header, lets WriteValue recurse through the
 * fields and appends the checksum; Deserialize checks header and checksum before ReadValue
 * rebuilds anything. WriteValue and ReadValue are mirror images steered by the declared type
 * alone: the stream holds no type tags, so a changed branch in one needs the same change in the
 * other. Both take fields from FieldsOf, names from KeyOf and the refusal of unsuitable types from
 * CheckComposite. The field cache is the only state kept between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Knockabout.Engine;

namespace Oakrune.Miscellaneous;

/// <summary>
/// The compact binary form of the framework's data files. It stores the fields of one root class,
/// by name, and reads them back into that same class: what gets built is decided by the root class
/// and the declared types of its fields, never by the file, so an edited file can at worst fail to
/// read. Supported field types: numbers, bool, char, string, enums, decimal, DateTime, TimeSpan, Guid,
/// one-dimensional arrays, List&lt;E&gt;, Dictionary&lt;K, V&gt; and nested classes or structs made of the
/// same. Fields marked [NonSerialized] and delegate fields are left out.
///
/// Layout: "OKBF", a version byte, the root class's full name, the root object, and (from version 2)
/// the CRC-32 of everything before it, so that a changed byte is found instead of loading as another
/// value. Files of version 1, which have no checksum, are still read.
/// </summary>
public static class CompactBinary
{
    private static ReadOnlySpan<byte> Magic => "OKBF"u8;
    /// <summary>
    /// Deserialize accepts exactly this value and VersionWithoutChecksum, so raising it makes
    /// existing version 2 files unreadable unless a branch for them is added there.
    /// </summary>
    private const byte Version = 2;
    private const byte VersionWithoutChecksum = 1;
    private const int ChecksumSize = 4;
    /// <summary>
    /// The root is at depth 0, and each element, field or nullable content adds one, so depth 64
    /// still passes and 65 throws. This turns a reference cycle into an exception instead of a
    /// stack overflow, which could not be caught.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// The cached arrays are shared by all calls, and KeyOf depends on their order, so callers must
    /// not change them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The bytes of <paramref name="value"/> as a <typeparamref name="T"/>.</summary>
    public static byte[] Serialize<T>(T? value) where T : class
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(typeof(T).FullName ?? typeof(T).Name);
            // The declared type T is passed, not the run-time class, so an instance of a subclass
            // of T is refused. A null root is stored as a single false byte.
            WriteValue(w, typeof(T), value, 0);
            // The flush brings everything written so far into the stream before its length and
            // buffer are read for the checksum.
            w.Flush();
            // The buffer can be longer than the data, hence the cut to Length. The sum is computed
            // before its own four bytes are written, so it does not cover itself; BinaryWriter
            // stores it little-endian, as Deserialize expects.
            w.Write(Crc32.Compute(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a <typeparamref name="T"/> written by <see cref="Serialize{T}"/>; null when the file stored
    /// nothing. Any damage, a file of another class or an unknown field gives <see cref="InvalidDataException"/>.
    /// </summary>
    public static T? Deserialize<T>(byte[] bytes) where T : class
    {
        try
        {
            // Four magic bytes and the version byte make 5 the smallest length that can be
            // examined further.
            if (bytes.Length < Magic.Length + 1 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException("not a data file");
            int length = bytes.Length;
            byte version = bytes[Magic.Length];
            if (version == Version)
            {
                // A version 2 file needs at least 4 + 1 + 4 = 9 bytes; without this test the
                // subtraction below could cut into the header.
                if (length < Magic.Length + 1 + ChecksumSize) throw new InvalidDataException("the file is cut short");
                length -= ChecksumSize;
                uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(length));
                if (Crc32.Compute(bytes.AsSpan(0, length)) != stored) throw new InvalidDataException("the checksum does not match: the file was changed or damaged");
            }
            else if (version != VersionWithoutChecksum) throw new InvalidDataException($"unknown data file version {version}");
            // The stream ends before the checksum, so neither ReadCount nor the test for leftover
            // bytes takes those four bytes for data.
            using var ms = new MemoryStream(bytes, 0, length, writable: false);
            // The second argument makes invalid UTF-8 throw instead of being replaced by
            // substitute characters, so damaged text is noticed even in version 1 files.
            using var r = new BinaryReader(ms, new UTF8Encoding(false, true));
            ms.Position = Magic.Length + 1;
            var name = r.ReadString();
            // Renaming the root class or moving it to another namespace makes its existing files
            // unreadable, because the full name is compared.
            if (name != (typeof(T).FullName ?? typeof(T).Name)) throw new InvalidDataException($"the file holds a {name}, not a {typeof(T).FullName}");
            var result = (T?)ReadValue(r, typeof(T), 0);
            if (ms.Position != ms.Length) throw new InvalidDataException("unexpected bytes after the object");
            return result;
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the {typeof(T).FullName} data could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Goes from the class itself up through its bases, asking each level only for its own fields.
    /// That reaches the private fields of base classes, which a single query on the derived class
    /// would leave out, and lists derived fields first, the order KeyOf relies on.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Gives the name a field is stored under. The first field of a name keeps it plain, and a
    /// later one, which comes from a base class, is prefixed with its class: if Derived and Base
    /// both declare id, the keys are "id" and "Base.id". Renaming a field, or a base class whose
    /// name is part of a key, therefore breaks existing files.
    /// </summary>
    private static string KeyOf(Type owner, FieldInfo[] fields, int index)
    {
        var f = fields[index];
        for (int i = 0; i < index; i++) if (fields[i].Name == f.Name) return f.DeclaringType!.Name + "." + f.Name;
        return f.Name;
    }

    // ---- writing ----------------------------------------------------------------------------

    private static void WriteValue(BinaryWriter w, Type type, object? value, int depth)
    {
        if (depth > MaxDepth) throw new NotSupportedException($"{type.Name}: data nested more than {MaxDepth} levels deep (a cycle?)");
        var u = Nullable.GetUnderlyingType(type);
        if (u != null)
        {
            w.Write(value != null);
            if (value != null) WriteValue(w, u, value, depth + 1);
            return;
        }
        // Enums come before the type codes because GetTypeCode reports their underlying type. They
        // take eight bytes whatever that type is; a ulong value above long.MaxValue makes the
        // conversion throw.
        if (type.IsEnum) { w.Write(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return; }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: w.Write((bool)value!); return;
            case TypeCode.Byte: w.Write((byte)value!); return;
            case TypeCode.SByte: w.Write((sbyte)value!); return;
            case TypeCode.Int16: w.Write((short)value!); return;
            case TypeCode.UInt16: w.Write((ushort)value!); return;
            case TypeCode.Int32: w.Write((int)value!); return;
            case TypeCode.UInt32: w.Write((uint)value!); return;
            case TypeCode.Int64: w.Write((long)value!); return;
            case TypeCode.UInt64: w.Write((ulong)value!); return;
            case TypeCode.Single: w.Write((float)value!); return;
            case TypeCode.Double: w.Write((double)value!); return;
            case TypeCode.Decimal: w.Write((decimal)value!); return;
            // Stored as a fixed two-byte number, since BinaryWriter's own char overload refuses
            // single surrogates.
            case TypeCode.Char: w.Write((ushort)(char)value!); return;
            // ToBinary keeps the kind (UTC, local or unspecified) along with the ticks.
            case TypeCode.DateTime: w.Write(((DateTime)value!).ToBinary()); return;
            case TypeCode.String:
                // Strings return before the general presence byte below, so they write their own;
                // this keeps null and the empty string apart.
                w.Write(value != null);
                if (value != null) w.Write((string)value);
                return;
        }
        if (type == typeof(TimeSpan)) { w.Write(((TimeSpan)value!).Ticks); return; }
        if (type == typeof(Guid)) { w.Write(((Guid)value!).ToByteArray()); return; }

        if (!type.IsValueType)
        {
            w.Write(value != null);
            if (value == null) return;
            // A subclass instance would lose its extra fields and come back as the declared class,
            // so it is refused while writing.
            if (value.GetType() != type)
                throw new NotSupportedException($"a field declared as {type.FullName} holds a {value.GetType().FullName}; only the declared class can be stored");
        }
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw new NotSupportedException($"{type.Name}: only one-dimensional arrays are supported");
            var a = (Array)value!;
            var e = type.GetElementType()!;
            // The count takes seven bits per byte: 5 is one byte, 300 becomes AC 02.
            w.Write7BitEncodedInt(a.Length);
            for (int i = 0; i < a.Length; i++) WriteValue(w, e, a.GetValue(i), depth + 1);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value!;
            var e = type.GetGenericArguments()[0];
            w.Write7BitEncodedInt(list.Count);
            for (int i = 0; i < list.Count; i++) WriteValue(w, e, list[i], depth + 1);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)value!;
            var args = type.GetGenericArguments();
            // Only the pairs are stored, not the comparer; the dictionary read back uses the
            // default one.
            w.Write7BitEncodedInt(dict.Count);
            foreach (DictionaryEntry entry in dict)
            {
                WriteValue(w, args[0], entry.Key, depth + 1);
                WriteValue(w, args[1], entry.Value, depth + 1);
            }
            return;
        }
        CheckComposite(type);
        var fields = FieldsOf(type);
        w.Write7BitEncodedInt(fields.Length);
        for (int i = 0; i < fields.Length; i++)
        {
            w.Write(KeyOf(type, fields, i));
            WriteValue(w, fields[i].FieldType, fields[i].GetValue(value), depth + 1);
        }
    }

    /// <summary>
    /// Guards the field-by-field form on both sides, after the types with a form of their own have
    /// been dealt with. The constructor test also runs when writing, so that a class ReadValue
    /// could not create fails before a file exists; structs need no such constructor.
    /// </summary>
    private static void CheckComposite(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type == typeof(object) || type.IsPointer || type.IsByRef
            || typeof(Knockabout.Engine.EngineObject).IsAssignableFrom(type) || typeof(Knockabout.Engine.Asset).IsAssignableFrom(type)
            || typeof(Delegate).IsAssignableFrom(type) || type.IsGenericTypeDefinition || typeof(Type).IsAssignableFrom(type))
            throw new NotSupportedException($"{type.FullName} cannot be stored in a data file");
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new NotSupportedException($"{type.FullName} needs a constructor without arguments to be stored in a data file");
    }

    // ---- reading ----------------------------------------------------------------------------

    private static object? ReadValue(BinaryReader r, Type type, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("data nested too deeply");
        var u = Nullable.GetUnderlyingType(type);
        if (u != null) return r.ReadBoolean() ? ReadValue(r, u, depth + 1) : null;
        // Numbers without a named member are accepted and kept as they are.
        if (type.IsEnum) return Enum.ToObject(type, r.ReadInt64());
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return r.ReadBoolean();
            case TypeCode.Byte: return r.ReadByte();
            case TypeCode.SByte: return r.ReadSByte();
            case TypeCode.Int16: return r.ReadInt16();
            case TypeCode.UInt16: return r.ReadUInt16();
            case TypeCode.Int32: return r.ReadInt32();
            case TypeCode.UInt32: return r.ReadUInt32();
            case TypeCode.Int64: return r.ReadInt64();
            case TypeCode.UInt64: return r.ReadUInt64();
            case TypeCode.Single: return r.ReadSingle();
            case TypeCode.Double: return r.ReadDouble();
            case TypeCode.Decimal: return r.ReadDecimal();
            case TypeCode.Char: return (char)r.ReadUInt16();
            case TypeCode.DateTime: return DateTime.FromBinary(r.ReadInt64());
            case TypeCode.String: return r.ReadBoolean() ? r.ReadString() : null;
        }
        if (type == typeof(TimeSpan)) return new TimeSpan(r.ReadInt64());
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // length is tested here.
        if (type == typeof(Guid)) return new Guid(r.ReadBytes(16) is { Length: 16 } g ? g : throw new EndOfStreamException());

        if (!type.IsValueType && !r.ReadBoolean()) return null;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw new InvalidDataException($"{type.Name} cannot be read");
            var e = type.GetElementType()!;
            int n = ReadCount(r);
            var a = Array.CreateInstance(e, n);
            for (int i = 0; i < n; i++) a.SetValue(ReadValue(r, e, depth + 1), i);
            return a;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = type.GetGenericArguments()[0];
            int n = ReadCount(r);
            // The argument is the initial capacity; the list is still empty until the loop adds to
            // it.
            var list = (IList)Activator.CreateInstance(type, n)!;
            for (int i = 0; i < n; i++) list.Add(ReadValue(r, e, depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            int n = ReadCount(r);
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            for (int i = 0; i < n; i++)
            {
                var k = ReadValue(r, args[0], depth + 1) ?? throw new InvalidDataException("a dictionary key is missing");
                // Assigning through the indexer means that a repeated key does not fail: the last
                // value wins.
                dict[k] = ReadValue(r, args[1], depth + 1);
            }
            return dict;
        }
        CheckComposite(type);
        // A struct is held boxed here, so SetValue below changes this one copy, which is then
        // returned.
        var obj = Activator.CreateInstance(type, nonPublic: true)!;
        var fields = FieldsOf(type);
        // The count comes from the file, not from the class. Fields the file lacks keep what the
        // constructor gave them, so adding a field leaves old files readable, while removing one
        // makes them fail at the name lookup.
        int count = ReadCount(r);
        for (int i = 0; i < count; i++)
        {
            var key = r.ReadString();
            int index = -1;
            // Matching by key instead of position lets fields be reordered in the class without
            // breaking files.
            for (int j = 0; j < fields.Length; j++) if (KeyOf(type, fields, j) == key) { index = j; break; }
            if (index < 0) throw new InvalidDataException($"{type.FullName} has no field '{key}'");
            fields[index].SetValue(obj, ReadValue(r, fields[index].FieldType, depth + 1));
        }
        return obj;
    }

    /// <summary>
    /// Reads a count and checks it before the caller allocates anything: with 10 bytes left, 10
    /// passes and 11 throws, so a damaged length cannot request a huge array.
    /// </summary>
    private static int ReadCount(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        // Every element takes at least one byte, so a count beyond what is left is damage.
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("a length runs past the end of the file");
        return n;
    }
}
