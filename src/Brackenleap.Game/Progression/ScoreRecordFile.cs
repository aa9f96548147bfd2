using System.Formats.Nrbf;
using System.Text;

namespace Brackenleap.Progression;

/// <summary>
/// The best-score file: one binary-serialised record of a class with a single Int32 member. We
/// write the five records by hand (header, library, class with member types, the value, message
/// end) and read with the safe NRBF decoder, which never instantiates anything.
/// </summary>
public static class ScoreRecordFile
{
    /// <summary>Fixed once chosen: files already on players' disks name this library and member.</summary>
    public const string LibraryName = "Brackenleap.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string MemberName = "Round";

    private const byte HeaderRecord = 0, ClassWithMembersAndTypes = 5, MessageEnd = 11, BinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0, PrimitiveInt32 = 8;
    private const int RootId = 1, LibraryId = 2;

    public static byte[] Encode(string className, int round)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(HeaderRecord);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName); // BinaryWriter's strings are length-prefixed the same way

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(className);
            w.Write(1); // member count
            w.Write(MemberName);
            w.Write(BinaryTypePrimitive);
            w.Write(PrimitiveInt32);
            w.Write(LibraryId);

            w.Write(round);
            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    public enum ReadOutcome { Accepted, OtherClass, Unreadable }

    /// <summary>Decodes a record; the round is only meaningful when the outcome is Accepted.</summary>
    public static ReadOutcome Decode(Stream stream, string expectedClassName, out int round, out string? problem)
    {
        round = 0;
        problem = null;
        try
        {
            var record = NrbfDecoder.Decode(stream, leaveOpen: true);
            if (record is not ClassRecord classRecord || classRecord.TypeName.FullName != expectedClassName)
                return ReadOutcome.OtherClass;
            // A Round of another type (a long, a short) is a damaged file, not a best score.
            round = classRecord.GetInt32(MemberName);
            return ReadOutcome.Accepted;
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or EndOfStreamException
                                       or InvalidCastException or InvalidOperationException or KeyNotFoundException or NotSupportedException
                                       or IOException or ArgumentException or FormatException or OverflowException)
        {
            problem = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>
    /// Reads the record in a best-score file (a plain file only), closing it before returning.
    /// Unreadable covers a file that cannot be opened as well as a damaged one; the problem says which.
    /// </summary>
    public static ReadOutcome ReadFile(string path, string expectedClassName, out int round, out string? problem)
    {
        round = 0;
        try
        {
            using var file = Engine.Storage.RegularFile.OpenRead(path, out problem);
            if (file is null) return ReadOutcome.Unreadable;
            return Decode(file, expectedClassName, out round, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>
    /// Writes a record as the whole new content of a best-score file: beside it first, then moved
    /// over it, so a crash mid-write never leaves half a record. Null when written, else why not.
    /// </summary>
    public static string? WriteFile(string path, string className, int round)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, Encode(className, round));
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
