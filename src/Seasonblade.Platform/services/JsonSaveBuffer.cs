namespace Seasonblade.Platform.Services;

using System;
using System.Buffers;
using System.Text.Json;

/// <summary>
/// One save file's serialisation buffer, reused by every save of it: indented JSON and a closing newline, the bytes
/// the files have always had. Once it has held the file at its largest, a save allocates nothing.
/// </summary>
public sealed class JsonSaveBuffer
{
    private readonly ArrayBufferWriter<byte> buffer;
    private readonly Utf8JsonWriter json;

    /// <summary>A buffer with room for <paramref name="capacity"/> bytes before it grows.</summary>
    public JsonSaveBuffer(int capacity = 4096)
    {
        buffer = new ArrayBufferWriter<byte>(capacity);
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
    }

    /// <summary>Starts the file again: the writer to put its one JSON value in.</summary>
    public Utf8JsonWriter Begin()
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        return json;
    }

    /// <summary>Ends the file: its bytes, valid until the next <see cref="Begin"/>.</summary>
    public ReadOnlySpan<byte> End()
    {
        json.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenSpan;
    }
}
