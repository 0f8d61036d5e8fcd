using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Hexlords.Engine;

namespace Hexlords.Game;

/// <summary>
/// Records as XML files: UTF-8 with its byte-order mark and declaration, two spaces of indent per level, no
/// namespace declarations. A write goes through <see cref="AtomicFile"/>, so the file on disk is always the old
/// record or the new one, whatever happens to the game meanwhile.
/// </summary>
public static class Serialization
{
    private static readonly XmlSerializerNamespaces NO_NAMESPACES = EmptyNamespaces();

    private static readonly XmlWriterSettings WRITER = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
        Indent = true,
        IndentChars = "  ",
    };

    // No document type definitions, no entities from outside: the file is plain data.
    private static readonly XmlReaderSettings READER = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
    };

    /// <summary>The XML text of a record, as bytes written to the file.</summary>
    public static byte[] ToXml<T>(T record)
    {
        using var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, WRITER))
        {
            new XmlSerializer(typeof(T)).Serialize(writer, record, NO_NAMESPACES);
        }
        return stream.ToArray();
    }

    public static void Write<T>(string path, T record) => AtomicFile.WriteAllBytes(path, ToXml(record));

    /// <summary>Reads a record; throws <see cref="InvalidDataException"/> when the file holds no such record.</summary>
    public static T Read<T>(string path) where T : class
    {
        using FileStream stream = File.OpenRead(path);
        using var reader = XmlReader.Create(stream, READER);
        try
        {
            return new XmlSerializer(typeof(T)).Deserialize(reader) as T
                ?? throw new InvalidDataException($"{Path.GetFileName(path)} holds no {typeof(T).Name}");
        }
        catch (InvalidOperationException exception)
        {
            // The serializer wraps what went wrong (a cut-off file, a bad value) with the line and column.
            string detail = exception.InnerException?.Message ?? exception.Message;
            throw new InvalidDataException($"{Path.GetFileName(path)}: {exception.Message} {detail}", exception);
        }
    }

    private static XmlSerializerNamespaces EmptyNamespaces()
    {
        var namespaces = new XmlSerializerNamespaces();
        namespaces.Add("", "");
        return namespaces;
    }
}
