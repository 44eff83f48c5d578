/*
 * Turns a moveset, or a single stance or move, into JSON text and back through one hand-written
 * converter per type. ToJson picks one of two frozen option objects by form, and the Parse methods
 * use the file one. A converter hands its nested lists and rotation to the converters registered
 * in the same options, so one form applies down the whole tree. Read methods share a cursor rule:
 * they start on the first token of their value and must stop on its last. The static helpers at
 * the end settle what null, missing, zero and out-of-range values mean.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marrowsteel.Game.Movesets;

/// <summary>The two written forms of a moveset text; both read the same way.</summary>
public enum MoveSetJsonForm
{
    /// <summary>Saved files: members equal to their type's default (null, false, 0) are left out.</summary>
    File,

    /// <summary>The clipboard: every member written, nulls, zeros and false included.</summary>
    Clipboard,
}

/// <summary>
/// The JSON form of movesets, stances, moves, keyframes and loadout entries, on one line.
/// Keys are the member names, except the keyframe's short "j", "hs", "tr", "et"; the old long keys
/// "joint", "handState", "targetRotation", "executionTime" are still read, the later key in a text winning.
/// Unknown keys (and "fileName": the file name comes from the file itself) are ignored. A left-out member
/// reads back as its type's default, so values such as HIP, Spear, HandLeft, NoHold or OnClick (all 0) survive.
/// </summary>
public static class MoveSetJson
{
    /// <summary>
    /// Both option sets are built once and shared by all callers. They differ only in the flag
    /// given to the converters, and that flag steers writing alone.
    /// </summary>
    public static readonly JsonSerializerOptions FileOptions = CreateOptions(MoveSetJsonForm.File);
    public static readonly JsonSerializerOptions ClipboardOptions = CreateOptions(MoveSetJsonForm.Clipboard);

    /// <summary>
    /// A form value other than File gets the clipboard options.
    /// </summary>
    public static JsonSerializerOptions Options(MoveSetJsonForm form) => form == MoveSetJsonForm.File ? FileOptions : ClipboardOptions;

    /// <summary>
    /// MoveSet.GetJson comes through here with the clipboard form. Only the members named in
    /// MoveSetConverter.Write reach the text.
    /// </summary>
    public static string ToJson(MoveSet moveSet, MoveSetJsonForm form) => JsonSerializer.Serialize(moveSet, Options(form));

    public static string ToJson(Stance stance, MoveSetJsonForm form) => JsonSerializer.Serialize(stance, Options(form));

    public static string ToJson(Move move, MoveSetJsonForm form) => JsonSerializer.Serialize(move, Options(form));

    /// <summary>Reads a moveset text; null for the text "null". Broken text throws <see cref="JsonException"/>.</summary>
    public static MoveSet? ParseMoveSet(string json) => JsonSerializer.Deserialize<MoveSet>(json, FileOptions);

    /// <summary>
    /// The file options also read clipboard text, because no Read method looks at the form flag.
    /// The text "null" gives null and broken text throws JsonException.
    /// </summary>
    public static Stance? ParseStance(string json) => JsonSerializer.Deserialize<Stance>(json, FileOptions);

    public static Move? ParseMove(string json) => JsonSerializer.Deserialize<Move>(json, FileOptions);

    /// <summary>
    /// Builds the options for one form. A new nested type needs its converter added here, or
    /// ReadList and WriteList will not find a hand-written one for it.
    /// </summary>
    private static JsonSerializerOptions CreateOptions(MoveSetJsonForm form)
    {
        // True makes the write helpers put out nulls, zeros and false; with false they drop them.
        var full = form == MoveSetJsonForm.Clipboard;
        var options = new JsonSerializerOptions
        {
            WriteIndented = false,
            // Names are player text in a file of their own, never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        // The order of these additions has no effect, since each converter handles exactly one
        // type.
        options.Converters.Add(new MoveSetConverter(full));
        options.Converters.Add(new StanceConverter(full));
        options.Converters.Add(new MoveConverter(full));
        options.Converters.Add(new JointMoveConverter(full));
        options.Converters.Add(new NullableVector3Converter(full));
        options.Converters.Add(new EquippedEquipmentConverter(full));
        // Locks the options, so a later change to these shared objects throws. No type resolver
        // was set, and the form of this call without the argument would throw for that reason, so
        // the default one is filled in here.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// Carries only the members that belong in the text. The file name and the defaultMoveset,
    /// communityMoveset and loaded flags are not written, so a parsed moveset has them at their
    /// initial values, and its unlocalizedName falls back to name.
    /// </summary>
    private sealed class MoveSetConverter(bool full) : JsonConverter<MoveSet>
    {
        public override MoveSet Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            ExpectObject(ref reader);
            // The constructor makes a fresh guid, so a text without one still yields a moveset
            // with its own identity.
            var m = new MoveSet();
            while (NextProperty(ref reader, out var key))
            {
                switch (key)
                {
                    // A null keeps the value held so far instead of clearing it, so guid stays
                    // non-null. The creator below may be null and does take it.
                    case "guid": m.guid = ReadString(ref reader) ?? m.guid; break;
                    case "name": m.name = ReadString(ref reader) ?? m.name; break;
                    case "creator": m.creator = ReadString(ref reader); break;
                    // A repeated key replaces the earlier list and does not append to it; a null
                    // gives an empty list.
                    case "stanceList": m.stanceList = ReadList<Stance>(ref reader, options); break;
                    case "defaultEquipment": m.defaultEquipment = ReadList<EquippedEquipment>(ref reader, options); break;
                    case "notUsableByAI": m.notUsableByAI = ReadBool(ref reader); break;
                    // Steps over the whole value, nested objects and arrays included. Without it
                    // the loop would take the inside of an unknown object for members of this one.
                    default: reader.Skip(); break;
                }
            }
            return m;
        }

        /// <summary>
        /// Keys must match the cases in Read, as an unmatched key would be skipped silently on
        /// loading.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, MoveSet value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteString(writer, "guid", value.guid, full);
            WriteString(writer, "name", value.name, full);
            WriteString(writer, "creator", value.creator, full);
            WriteList(writer, "stanceList", value.stanceList, full, options);
            WriteList(writer, "defaultEquipment", value.defaultEquipment, full, options);
            WriteBool(writer, "notUsableByAI", value.notUsableByAI, full);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Same pattern as MoveSetConverter one level down: its moves go through ReadList and WriteList
    /// to MoveConverter.
    /// </summary>
    private sealed class StanceConverter(bool full) : JsonConverter<Stance>
    {
        public override Stance Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            ExpectObject(ref reader);
            var s = new Stance();
            while (NextProperty(ref reader, out var key))
            {
                switch (key)
                {
                    // With a missing or null guid the stance keeps what its constructor set.
                    case "guid": s.guid = ReadString(ref reader) ?? s.guid; break;
                    case "name": s.name = ReadString(ref reader) ?? s.name; break;
                    case "isDefault": s.isDefault = ReadBool(ref reader); break;
                    case "moveList": s.moveList = ReadList<Move>(ref reader, options); break;
                    default: reader.Skip(); break;
                }
            }
            return s;
        }

        public override void Write(Utf8JsonWriter writer, Stance value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteString(writer, "guid", value.guid, full);
            WriteString(writer, "name", value.name, full);
            WriteBool(writer, "isDefault", value.isDefault, full);
            WriteList(writer, "moveList", value.moveList, full, options);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// The enum members travel as plain numbers, so renumbering MoveInputType or StanceChangeType
    /// would change the meaning of saved texts.
    /// </summary>
    private sealed class MoveConverter(bool full) : JsonConverter<Move>
    {
        public override Move Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            ExpectObject(ref reader);
            var m = new Move();
            while (NextProperty(ref reader, out var key))
            {
                switch (key)
                {
                    case "guid": m.guid = ReadString(ref reader) ?? m.guid; break;
                    case "name": m.name = ReadString(ref reader) ?? m.name; break;
                    case "layer": m.layer = ReadInt(ref reader); break;
                    case "jointMoveList": m.jointMoveList = ReadList<JointMove>(ref reader, options); break;
                    case "playerInput": m.playerInput = ReadString(ref reader); break;
                    // ReadInt turns null into 0, which is OnClick, the same value a left-out key
                    // gives.
                    case "inputType": m.inputType = (MoveInputType)ReadInt(ref reader); break;
                    case "duration": m.duration = ReadFloat(ref reader); break;
                    case "stanceGuid": m.stanceGuid = ReadString(ref reader); break;
                    case "stanceChange": m.stanceChange = ReadBool(ref reader); break;
                    case "stanceChangeType": m.stanceChangeType = (StanceChangeType)ReadInt(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
            return m;
        }

        public override void Write(Utf8JsonWriter writer, Move value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteString(writer, "guid", value.guid, full);
            WriteString(writer, "name", value.name, full);
            WriteInt(writer, "layer", value.layer, full);
            WriteList(writer, "jointMoveList", value.jointMoveList, full, options);
            WriteString(writer, "playerInput", value.playerInput, full);
            WriteInt(writer, "inputType", (int)value.inputType, full);
            WriteFloat(writer, "duration", value.duration, full);
            WriteString(writer, "stanceGuid", value.stanceGuid, full);
            WriteBool(writer, "stanceChange", value.stanceChange, full);
            // Default is 0 and so is left out of files; Replace is written as 1.
            WriteInt(writer, "stanceChangeType", (int)value.stanceChangeType, full);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Writes four members only. The links and flags set by the move player and editor, such as
    /// nextJointMove and isFiller, stay out of the text and start unset after reading.
    /// </summary>
    private sealed class JointMoveConverter(bool full) : JsonConverter<JointMove>
    {
        public override JointMove Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            ExpectObject(ref reader);
            var k = new JointMove();
            while (NextProperty(ref reader, out var key))
            {
                switch (key)
                {
                    case "j" or "joint":
                        k.joint = (JointType)ReadInt(ref reader);
                        break;
                    case "hs" or "handState":
                        // Null is tested first because ReadInt would make it 0, which is NoHold:
                        // "leave the hand as it is" would become "open the hand state to NoHold".
                        k.handState = reader.TokenType == JsonTokenType.Null ? null : (HoldType)ReadInt(ref reader);
                        break;
                    case "tr" or "targetRotation":
                        // Goes through the stored property so that null stays null. The nested
                        // call stops on the vector's closing brace, which is where NextProperty
                        // has to start.
                        k.StoredTargetRotation = reader.TokenType == JsonTokenType.Null
                            ? null
                            : JsonSerializer.Deserialize<NullableVector3>(ref reader, options);
                        break;
                    case "et" or "executionTime":
                        k.executionTime = ReadDouble(ref reader);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            return k;
        }

        public override void Write(Utf8JsonWriter writer, JointMove value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteInt(writer, "j", (int)value.joint, full);
            // WriteInt does not fit here: it would drop NoHold (0) from files, and the missing key
            // would read back as null.
            if (value.handState is { } hs)
                writer.WriteNumber("hs", (int)hs);
            else if (full)
                writer.WriteNull("hs");
            // A rotation whose three axes are all null is still present: the file form writes it
            // as {}, which reads back as a vector with three nulls and not as a missing rotation.
            if (value.StoredTargetRotation is { } tr)
            {
                writer.WritePropertyName("tr");
                JsonSerializer.Serialize(writer, tr, options);
            }
            else if (full)
            {
                writer.WriteNull("tr");
            }
            // A keyframe at time 0 has no "et" in files; executionTime then keeps its initial 0 on
            // reading.
            WriteDouble(writer, "et", value.executionTime, full);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Null and 0 are different values for an axis, so the optional helpers are used here and not
    /// ReadFloat and WriteFloat.
    /// </summary>
    private sealed class NullableVector3Converter(bool full) : JsonConverter<NullableVector3>
    {
        public override NullableVector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            ExpectObject(ref reader);
            // The axes are gathered first because keys may come in any order; an axis not seen
            // stays null.
            float? x = null, y = null, z = null;
            while (NextProperty(ref reader, out var key))
            {
                switch (key)
                {
                    case "x": x = ReadOptionalFloat(ref reader); break;
                    case "y": y = ReadOptionalFloat(ref reader); break;
                    case "z": z = ReadOptionalFloat(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
            return new NullableVector3(x, y, z);
        }

        public override void Write(Utf8JsonWriter writer, NullableVector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            // An axis at 0 is written in both forms. For x = 0 and no y or z, the file form is
            // {"x":0}.
            WriteOptionalFloat(writer, "x", value.x, full);
            WriteOptionalFloat(writer, "y", value.y, full);
            WriteOptionalFloat(writer, "z", value.z, full);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Stores the type number only, not the definition; typeItem looks that up in the equipment
    /// table when asked.
    /// </summary>
    private sealed class EquippedEquipmentConverter(bool full) : JsonConverter<EquippedEquipment>
    {
        public override EquippedEquipment Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            ExpectObject(ref reader);
            var e = new EquippedEquipment();
            while (NextProperty(ref reader, out var key))
            {
                switch (key)
                {
                    case "positionInt": e.positionInt = ReadInt(ref reader); break;
                    // A missing key leaves 0, which is Spear. No item is -1, which is not 0, so
                    // the file form does write it.
                    case "equipmentTypeInt": e.equipmentTypeInt = ReadInt(ref reader); break;
                    case "equipmentStartHoldTypeInt": e.equipmentStartHoldTypeInt = ReadInt(ref reader); break;
                    case "equipmentStartHoldPosition": e.equipmentStartHoldPosition = ReadFloat(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
            return e;
        }

        public override void Write(Utf8JsonWriter writer, EquippedEquipment value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteInt(writer, "positionInt", value.positionInt, full);
            WriteInt(writer, "equipmentTypeInt", value.equipmentTypeInt, full);
            WriteInt(writer, "equipmentStartHoldTypeInt", value.equipmentStartHoldTypeInt, full);
            WriteFloat(writer, "equipmentStartHoldPosition", value.equipmentStartHoldPosition, full);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// Called first in each Read, so that a number, text or array in place of an object stops with
    /// a clear message before any key is read.
    /// </summary>
    private static void ExpectObject(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("Expected an object, found " + reader.TokenType);
    }

    /// <summary>Moves to the next property's value; false at the end of the object.</summary>
    private static bool NextProperty(ref Utf8JsonReader reader, out string key)
    {
        // The reader must stand on the opening brace or on the last token of the previous value.
        // The result of Read is not tested, because text that breaks off early makes the reader
        // itself throw.
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            key = string.Empty;
            return false;
        }
        // Only a property name can follow here in valid JSON, and its text is not null.
        key = reader.GetString()!;
        reader.Read();
        return true;
    }

    /// <summary>
    /// Gives a new list, empty for null. For [a, null, b] it holds a and b, in that order; an entry
    /// that its converter rejects fails the whole list.
    /// </summary>
    private static List<T> ReadList<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        var list = new List<T>();
        if (reader.TokenType == JsonTokenType.Null)
            return list;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("Expected an array, found " + reader.TokenType);
        // Calls the registered converter directly with the same options. It leaves the reader on
        // the entry's closing brace, so the loop's next Read lands on the following entry or the
        // closing bracket.
        var converter = (JsonConverter<T>)options.GetConverter(typeof(T));
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A null entry carries nothing to keep, and the lists never hold nulls.
            if (reader.TokenType != JsonTokenType.Null)
                list.Add(converter.Read(ref reader, typeof(T), options)!);
        }
        return list;
    }

    /// <summary>
    /// Numbers and booleans are not turned into text: a name given as 5 throws.
    /// </summary>
    private static string? ReadString(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => reader.GetString(),
        _ => throw new JsonException("Expected a text, found " + reader.TokenType),
    };

    /// <summary>
    /// Null counts as false, but 0, 1 and the text "true" throw.
    /// </summary>
    private static bool ReadBool(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False or JsonTokenType.Null => false,
        _ => throw new JsonException("Expected true or false, found " + reader.TokenType),
    };

    /// <summary>
    /// Used for plain numbers and enums. Null gives 0, and a number inside quotes throws.
    /// </summary>
    private static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return 0;
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException("Expected a number, found " + reader.TokenType);
        // Fails for a number written with a fraction, even 5.0, and for one outside the int range;
        // both go on to the check below.
        if (reader.TryGetInt32(out var value))
            return value;
        // Some writers put enums as 5.0.
        var d = reader.GetDouble();
        // 5.0 becomes 5, while 5.5 fails the first test and 3000000000 the range test. The range
        // is checked before the cast, since casting a larger value would not give a meaningful
        // int.
        if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            return (int)d;
        throw new JsonException("Expected a whole number");
    }

    /// <summary>
    /// A number too large for a double comes back as infinity, which Finite turns into a
    /// JsonException.
    /// </summary>
    private static double ReadDouble(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return 0;
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException("Expected a number, found " + reader.TokenType);
        return Finite(reader.GetDouble());
    }

    /// <summary>
    /// Checks twice, because narrowing can overflow on its own: 1e39 is finite as a double and
    /// passes ReadDouble, but becomes infinity as a float and is refused here.
    /// </summary>
    private static float ReadFloat(ref Utf8JsonReader reader) => (float)Finite((float)ReadDouble(ref reader));

    /// <summary>
    /// Keeps null as null, where ReadFloat would make it 0.
    /// </summary>
    private static float? ReadOptionalFloat(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Null ? null : ReadFloat(ref reader);

    // A value the writer could not write back must not get in: the file would load and then never save.
    private static double Finite(double value) => double.IsFinite(value) ? value : throw new JsonException("Number out of range");

    /// <summary>
    /// Only null is left out of files; an empty text is written in both forms.
    /// </summary>
    private static void WriteString(Utf8JsonWriter writer, string key, string? value, bool full)
    {
        if (value != null)
            writer.WriteString(key, value);
        else if (full)
            writer.WriteNull(key);
    }

    private static void WriteBool(Utf8JsonWriter writer, string key, bool value, bool full)
    {
        if (value || full)
            writer.WriteBoolean(key, value);
    }

    /// <summary>
    /// Leaving out 0 is correct only while the member's initial value is 0. A new member that
    /// starts at another value would read back as that value when 0 was saved.
    /// </summary>
    private static void WriteInt(Utf8JsonWriter writer, string key, int value, bool full)
    {
        if (value != 0 || full)
            writer.WriteNumber(key, value);
    }

    /// <summary>
    /// Kept apart from WriteDouble so that the number is written with float precision: 0.1f gives
    /// 0.1, while widened to double it would give 0.10000000149011612.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter writer, string key, float value, bool full)
    {
        if (value != 0f || full)
            writer.WriteNumber(key, value);
    }

    private static void WriteDouble(Utf8JsonWriter writer, string key, double value, bool full)
    {
        if (value != 0d || full)
            writer.WriteNumber(key, value);
    }

    private static void WriteOptionalFloat(Utf8JsonWriter writer, string key, float? value, bool full)
    {
        // Tests for null and not for 0, so an axis set to 0 survives the file form.
        if (value is { } v)
            writer.WriteNumber(key, v);
        else if (full)
            writer.WriteNull(key);
    }

    private static void WriteList<T>(Utf8JsonWriter writer, string key, List<T>? list, bool full, JsonSerializerOptions options)
    {
        // A null list reads back as an empty one from either form, through ReadList or the missing
        // key. An empty list is written as [].
        if (list == null)
        {
            if (full)
                writer.WriteNull(key);
            return;
        }
        var converter = (JsonConverter<T>)options.GetConverter(typeof(T));
        writer.WriteStartArray(key);
        // The entries must not be null, since the converters read their members at once.
        foreach (var item in list)
            converter.Write(writer, item, options);
        writer.WriteEndArray();
    }
}
