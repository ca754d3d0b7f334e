/*
 * Writes the tracking result of one frame as a single line of JSON, so that a reader can split the
 * stream at newlines and parse each line alone. WriteFrame walks the face slots in order and hands
 * each group of coordinates or scores to Numbers, which writes it as a flat array.
 */
using System.Text.Json;

namespace App.FaceTrack;

/// <summary>One JSON line per frame: the frame number and every face slot, for tools.</summary>
public static class FaceTrackJson
{
    public static void WriteFrame(Stream output, int frame, TrackedFace[] faces)
    {
        // The writer buffers; disposing it at the end of this block pushes the JSON to the stream,
        // which stays open. The newline must therefore come after the block.
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteStartArray("faces");
            foreach (var face in faces)
            {
                json.WriteStartObject();
                json.WriteNumber("index", face.Index);
                json.WriteNumber("detected", face.Detected ? 1 : 0);
                // An empty slot keeps only its index and a detected value of 0.
                if (face.Detected)
                {
                    json.WriteStartArray("landmarks");
                    foreach (var p in face.Landmarks)
                        Numbers(json, p.X, p.Y);
                    json.WriteEndArray();
                    json.WritePropertyName("position");
                    Numbers(json, face.Position.X, face.Position.Y, face.Position.Z);
                    json.WritePropertyName("euler");
                    Numbers(json, face.Euler.X, face.Euler.Y, face.Euler.Z);
                    json.WritePropertyName("eyes");
                    Numbers(json, face.LeftEye.X, face.LeftEye.Y, face.RightEye.X, face.RightEye.Y);
                    json.WritePropertyName("emotions");
                    Numbers(json, face.Emotions);
                    json.WritePropertyName("actionUnits");
                    Numbers(json, face.ActionUnits);
                    // Only the vertex count is written, which keeps the line short.
                    json.WriteNumber("meshVertices", face.Mesh.Length);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteByte((byte)'\n');
        output.Flush();
    }

    /// <summary>
    /// Rounds to three decimals, so 0.12345 is written as 0.123.
    /// </summary>
    private static void Numbers(Utf8JsonWriter json, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray();
        foreach (float v in values)
            json.WriteNumberValue(MathF.Round(v, 3));
        json.WriteEndArray();
    }
}
