/*
 * Runs mutated settings files, movesets, images, network messages and string tables through the
 * game's own loaders by way of Fuzz.Run. Each test builds a small corpus of mostly valid inputs,
 * often by calling the game's own writers, and passes a callback that loads one input and, where
 * the format allows, saves it again. Tests that touch files first create a FuzzFolder, which
 * redirects the data folder, and check at the end that nothing beside it changed. The loaders keep
 * static state, so the tests share one collection, do not run in parallel with each other, and
 * reset what they changed in a finally block.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Net;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;
using Marrowsteel.Game.Tests.Combat;
using Marrowsteel.Game.Tests.Core;
using Xunit;
using Xunit.Abstractions;

namespace Marrowsteel.Game.Tests.Hostile;

/// <summary>
/// Mutated inputs of every format the game reads from outside. Each test runs a few hundred inputs from a fixed
/// seed: no exception escapes the loader, no loader hangs, and nothing outside the data folder changes.
/// </summary>
[Collection(ProcessWideState.Name)]
public class FuzzTests(ITestOutputHelper output)
{
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void SettingsFiles()
    {
        using var host = new HeadlessHost();
        // The redirect has to be in place before the settings are reset and filled, because the
        // calls below write to the data folder.
        using var folder = new FuzzFolder();
        GameSettings.ResetForTests();
        try
        {
            // Bans and stored values are added so that the serialized texts have entries and
            // numbers to mutate, not just empty containers.
            GameSettings.AddBan(new BanEntry { address = "1.2.3.4" });
            GameSettings.AddBan(new BanEntry { address = "5.6.7.8" });
            StoredSettings.SetInt("QualityLevel", 3);
            StoredSettings.SetFloat("Sensitivity", 0.35f);
            StoredSettings.SetString("selected-locale", "ja");
            // Shared by the key bindings' load and save callbacks below: loading fills it and
            // saving writes it back, so load has to run first for each input.
            KeyBindings? bindings = null;
            // Each file is read, then written back from what was read.
            var files = new (string Name, string Text, Action Load, Func<bool> Save)[]
            {
                (GameSettings.SettingsFileName, GameSettings.Serialize(GameSettings.settings), GameSettings.LoadSettings, GameSettings.SaveSettings),
                (GameSettings.TutorialSettingsFileName, GameSettings.Serialize(GameSettings.tutorialSettings), GameSettings.LoadTutorialSettings, GameSettings.SaveTutorialSettings),
                (GameSettings.BanListFileName, GameSettings.Serialize(GameSettings.banList), GameSettings.LoadBanList, GameSettings.SaveBanList),
                (GameSettings.KeyBindingsFileName, JsonSerializer.Serialize(new KeyBindings(), KeyBindings.JsonOptions), () => bindings = KeyBindings.Load(),
                    () => bindings!.Save(GameSettings.GetKeyBindingsPath())),
                (StoredSettings.FileName, StoredSettingsText(), () =>
                {
                    // Reload makes the store read the mutated file in place of the values it
                    // holds. The typed getters then meet whatever types the file now has, and a
                    // new value is set so that the save carries a change.
                    StoredSettings.Reload();
                    StoredSettings.GetInt("QualityLevel");
                    StoredSettings.GetFloat("Sensitivity");
                    StoredSettings.GetString("selected-locale");
                    StoredSettings.SetInt("written", 1);
                }, StoredSettings.Save),
            };
            // Each file gets its own seed by position, so a format added at the end leaves the
            // mutations of the earlier ones as they are.
            var seed = 1;
            foreach (var (name, text, load, save) in files)
            {
                // The corpus holds one text, so each format sees 301 inputs: the text itself and
                // 300 mutations of it.
                output.WriteLine(Fuzz.Run(name, seed++, 300, [Utf8(text)], input =>
                {
                    // Saving overwrites the file, so the mutated bytes have to be written anew for
                    // each input.
                    File.WriteAllBytes(folder.PathOf(name), input);
                    load();
                    // The returned success flag is ignored: refusing to save is acceptable, an
                    // escaping exception or a hang is not.
                    save();
                }));
            }
            folder.AssertNothingOutsideChanged();
        }
        finally
        {
            GameSettings.ResetForTests();
        }
    }

    /// <summary>
    /// Saves first, so that the values set at the start of the test are in the file that is read
    /// back. It is called while the table of files is being built, before any mutated input has
    /// replaced that file.
    /// </summary>
    private static string StoredSettingsText()
    {
        StoredSettings.Save();
        return File.ReadAllText(StoredSettings.FilePath);
    }

    [Fact]
    public void MovesetsInTheFileAndClipboardFormsAndHostileNames()
    {
        using var host = new HeadlessHost();
        using var folder = new FuzzFolder();
        GameSettings.ResetForTests();
        LocalizationTables.Load(GameStart.LocalizationFolder);
        MoveSetLibrary.ResetForTests();
        try
        {
            // Two movesets in two JSON forms give four corpus entries, so together with the
            // mutations 1004 inputs are run.
            var sources = new[] { "moveset_basic_daggers", "moveset_basic_katana" }
                .Select(n => MoveSetJson.ParseMoveSet(File.ReadAllText(Path.Combine(MoveSetLibrary.BuiltInFolder, n + MoveSetFileNames.Extension)))!)
                .ToList();
            var corpus = sources.SelectMany(m => new[] { MoveSetJson.ToJson(m, MoveSetJsonForm.File), MoveSetJson.ToJson(m, MoveSetJsonForm.Clipboard) })
                .Select(Utf8).ToList();
            // The names have a seed of their own, but one is drawn only for an input that loads.
            // Which name meets which input therefore depends on the whole run, and a failing input
            // alone does not bring its name back.
            var names = new HostileNames(11);
            var moveSets = GameSettings.GetMoveSetFolder();
            Directory.CreateDirectory(moveSets);
            // A valid moveset that must survive: its bytes are compared after each save and
            // delete, so a hostile name that lands on another player file is noticed.
            var keep = Path.Combine(moveSets, "Keep.json");
            File.WriteAllBytes(keep, corpus[0]);

            output.WriteLine(Fuzz.Run("moveset", 7, 1000, corpus, input =>
            {
                // Decoding replaces invalid UTF-8 before the parser sees it. The raw bytes go
                // through the file below, so both routes are needed to reach faults in text and in
                // bytes.
                var text = Encoding.UTF8.GetString(input);
                try
                {
                    MoveSetJson.ParseMoveSet(text);
                }
                catch (JsonException)
                {
                    // The one failure the text reader promises; its callers catch it.
                }
                File.WriteAllBytes(Path.Combine(moveSets, "fuzz.json"), input);
                // The same file name is reused for each input, so without clearing the cache the
                // library could answer from an earlier one.
                MoveSetLibrary.ClearCache();
                // Even a broken file has to be listed exactly once; Single fails if it is missing
                // or doubled.
                var shell = MoveSetLibrary.GetUserMoveSets().Single(m => m.fileName == "fuzz.json");
                var loaded = MoveSetLibrary.LoadMoveSet(shell, forMultiplayer: true);
                // A null result and a moveset marked as not loaded are both proper refusals of bad
                // input.
                if (loaded is not { loaded: true })
                    return;
                var name = names.Next();
                // A name that maps to the watched file would replace it rightfully, so it is
                // skipped. Case is ignored because some file systems treat keep.json and Keep.json
                // as one file.
                if (string.Equals(MoveSetFileNames.ToFileName(name), "Keep.json", StringComparison.OrdinalIgnoreCase))
                    return;
                loaded.name = name;
                // The file name chosen by the library is kept, since it can differ from the
                // hostile name that was asked for.
                var written = MoveSetLibrary.SaveMoveSet(loaded);
                MoveSetLibrary.ClearCache();
                // A fresh object holding only the file name forces a read from disk, which catches
                // names that can be written but not opened again.
                var again = MoveSetLibrary.LoadMoveSet(new MoveSet { fileName = written }, false)!;
                Assert.True(again.loaded, "The moveset saved as " + written + " does not load again");
                // Deleting after each round keeps names from piling up, and the listing after the
                // run shows that nothing was left behind.
                MoveSetLibrary.DeleteMoveSetFile(written);
                Assert.Equal(corpus[0], File.ReadAllBytes(keep));
            }));
            // Ordinal order puts capitals first, hence Keep.json before fuzz.json.
            Assert.Equal(["Keep.json", "fuzz.json"], Directory.GetFiles(moveSets).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            folder.AssertNothingOutsideChanged();
        }
        finally
        {
            MoveSetLibrary.ResetForTests();
            GameSettings.ResetForTests();
        }
    }

    [Fact]
    public void ImagesAndPlayerTextures()
    {
        using var host = new HeadlessHost();
        using var folder = new FuzzFolder();
        GameSettings.ResetForTests();
        try
        {
            var corpus = new List<byte[]>
            {
                GameUtils.EncodePng(ImageTests.Noise(37, 21)),
                HostileImages.BlackPng(64, 48),
                GameUtils.EncodeJpeg(ImageTests.Flat(64, 32, 200, 30, 30), 90),
                GameUtils.EncodeJpeg(ImageTests.Photo(120, 90), 60),
                HostileImages.CutShortJpeg,
                HostileImages.JpegDeclaring(8191, 8191),
            };
            var texture = GameSettings.GetCustomPlayerTexturePath();
            // The extension stays .jpg even when the bytes began as a PNG, so the picked file's
            // name need not match its content.
            var picked = folder.PathOf("picked.jpg");
            output.WriteLine(Fuzz.Run("image", 3, 1000, corpus, input =>
            {
                // The same bytes go through each decoding entry point in turn. The results are
                // ignored, because failing to decode is a valid answer here.
                ImageCodec.TryReadSize(input, out _, out _);
                ImageCodec.Decode(input, out _);
                GameUtils.DecodeImage(input);
                Bitmap.Decode(input);
                File.WriteAllBytes(picked, input);
                // First the import path, which reads a file the player picked. The stored texture
                // is then overwritten with the raw input, so that loading also meets bytes that
                // never passed through the import.
                GameSettings.SaveCustomPlayerTexture(picked);
                Directory.CreateDirectory(Path.GetDirectoryName(texture)!);
                File.WriteAllBytes(texture, input);
                GameSettings.LoadCustomPlayerTexture();
                // No texture is fine, but one that was accepted must keep both sides within the
                // size limit.
                if (GameSettings.GetCustomPlayerTexture() is { } loaded)
                    Assert.True(loaded.Width <= GameSettings.maxCustomTextureSize && loaded.Height <= GameSettings.maxCustomTextureSize);
            }));
            folder.AssertNothingOutsideChanged();
        }
        finally
        {
            GameSettings.ResetForTests();
        }
    }

    [Fact]
    public void PeerMessages()
    {
        using var net = new NetworkedCombat();
        // The call id is computed from the signature text, so each string has to match the hashed
        // name exactly; a typing error would send an unknown call and its arguments would never be
        // decoded.
        var calls = new (NetworkBehaviour Target, string Signature)[]
        {
            (net.Host.Sync, "System.Void OrganDamageSync::RpcCutPart(System.Int32,DamageOrigin)"),
            (net.Host.Sync, "System.Void OrganDamageSync::RpcStopBleeding(System.Int32)"),
            (net.Host.Relay, "System.Void MultiplayerSoundManager::PlayImpactSoundClientRpc(CollisionSoundType,System.Numerics.Vector3,System.Single)"),
        };
        // Well-formed arguments for the sound call, written in the order of its signature, so that
        // mutations start from something that decodes fully.
        var sound = new NetWriter();
        sound.Write(CollisionSoundType.WoodOnWood);
        sound.WriteVector3(new Vector3(1f, 2f, 3f));
        sound.WriteFloat(0.5f);
        var corpus = new List<byte[]>
        {
            new byte[] { 0x06, 0x00 },
            new byte[] { 0x01, 0x00 },
            new byte[] { 0x0A },
            new byte[] { 1, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF },
            sound.ToArray(),
        };
        // The bytes enter through the transport's receive callback, so unpacking and dispatch are
        // exercised along with the argument readers.
        var receive = net.ClientNet.transport!.OnClientDataReceived!;
        var batch = new NetWriter();
        var message = new NetWriter();
        using var log = new LogRecorder(LogType.Warning, LogType.Error, LogType.Exception);
        // With 10005 inputs and three calls each, about 30000 messages are sent, and most dropped
        // ones could print a line.
        Log.WriteToConsole = false;
        try
        {
            output.WriteLine(Fuzz.Run("peer message", 5, 10000, corpus, input =>
            {
                foreach (var (target, signature) in calls)
                {
                    // The arguments arrive inside an intact call message, as a peer's broken arguments would.
                    message.Reset();
                    // The header is written in the order in which it is read: message id, object
                    // id, component index, call id. Only the bytes after it are mutated.
                    message.WriteUShort(Fnv1a.MessageId("RpcMessage"));
                    message.WriteVarUInt(target.netId);
                    message.WriteByte(target.ComponentIndex);
                    message.WriteUShort(Fnv1a.CallId(signature));
                    message.WriteBytes(input);
                    batch.Reset();
                    batch.WriteBytes(message.WrittenSpan);
                    int before;
                    // The callback runs on a task started by Fuzz.Run and log lines may come from
                    // another thread, so the list is counted under its lock both before and after.
                    lock (log.Lines)
                        before = log.Lines.Count;
                    net.OnClient(() => receive(batch.ToArraySegment(), 0));
                    lock (log.Lines)
                        Assert.True(log.Lines.Count - before <= 1, "A dropped message logged more than one line");
                }
            }));
            // Broken arguments may cost the message but not the connection.
            Assert.True(net.ClientNet.client!.isConnected);
        }
        finally
        {
            Log.WriteToConsole = true;
        }
    }

    // Receivers catch the one failure each decoder promises; anything else would escape them.
    [Fact]
    public void NetworkRecordsFailOnlyAsTheyPromise()
    {
        // The record types must be registered before the writer and reader below can handle them.
        // This test needs neither host nor folder, since the decoders work on bytes in memory.
        NetRecords.Register();
        var moveSet = MoveSetJson.ParseMoveSet(File.ReadAllText(Path.Combine(MoveSetLibrary.BuiltInFolder, "moveset_basic_daggers" + MoveSetFileNames.Extension)))!;
        var chunkJson = MessageChunker.ToJson(MessageChunker.SplitString(MoveSetJson.ToJson(moveSet, MoveSetJsonForm.Clipboard))[0]);
        var records = new NetWriter();
        // The null entry puts an absent list element into the corpus beside a filled one. The four
        // records are read back further down in this same order.
        records.Write<List<EquippedEquipment?>?>([new EquippedEquipment(EquipmentSlot.HandRight, EquipmentType.Gladius, (HoldType)1, 0.5f), null]);
        records.Write<DefaultMovesetSettings?>(new DefaultMovesetSettings { invertVerticalAttacks = true });
        records.Write(new ByteChunk(7, 1, 3, [9, 8]));
        records.Write(new DamageOrigin(EnvironmentSoundType.Lava));
        var corpus = new List<byte[]>
        {
            MovesetProto.Encode(moveSet),
            Utf8(MessageChunker.ToProtoBase64(moveSet)),
            Utf8(chunkJson),
            records.ToArray(),
        };
        output.WriteLine(Fuzz.Run("network record", 13, 3000, corpus, input =>
        {
            // Each input goes to each decoder, including those of the other formats, so the
            // protobuf reader also meets JSON and the other way round.
            Expect<FormatException>(() => MovesetProto.Decode(input));
            var text = Encoding.UTF8.GetString(input);
            Expect<FormatException>(() => MessageChunker.FromProtoBase64(text));
            // This call has no promised exception: broken text must be answered without throwing.
            MessageChunker.FromJson(text);
            Expect<NetReadException>(() =>
            {
                // Reading stops at the first failure, so the later records are reached only by
                // inputs whose earlier ones still decode.
                var reader = new NetReader(input);
                reader.Read<List<EquippedEquipment?>?>();
                reader.Read<DefaultMovesetSettings?>();
                reader.Read<ByteChunk>();
                reader.Read<DamageOrigin>();
            });
        }));
    }

    /// <summary>
    /// Returning normally and throwing TPromised both count as success. Any other exception passes
    /// through to Fuzz.Run, which fails the test and prints the input.
    /// </summary>
    private static void Expect<TPromised>(Action decode) where TPromised : Exception
    {
        try
        {
            decode();
        }
        catch (TPromised)
        {
        }
    }

    [Fact]
    public void StringTables()
    {
        using var folder = new FuzzFolder();
        try
        {
            var shipped = Path.Combine(GameStart.LocalizationFolder, "CorvennaLocalizationTable");
            var corpus = new[] { "en", "ja", "ru" }.Select(code => File.ReadAllBytes(Path.Combine(shipped, code + ".json"))).ToList();
            // Adds values shaped like paths, one of them climbing out of the folder, to give
            // GetAssetPath something to resolve.
            corpus.Add(Utf8("""{ "image": "Images/a.png", "up": "../x.png", "deep": "a/b/c.png" }"""));
            var tables = folder.PathOf("tables");
            Directory.CreateDirectory(Path.Combine(tables, "Strings"));
            // An intact English table stays beside the mutated French one, so lookups run with one
            // good and one doubtful locale.
            File.WriteAllBytes(Path.Combine(tables, "Strings", "en.json"), corpus[0]);
            var mutated = Path.Combine(tables, "Strings", "fr.json");
            output.WriteLine(Fuzz.Run("string table", 9, 2000, corpus, input =>
            {
                File.WriteAllBytes(mutated, input);
                LocalizationTables.Load(tables);
                var table = LocalizationTables.Get("Strings")!;
                foreach (var locale in Locales.Available)
                {
                    foreach (var key in table.Keys(locale).ToList())
                    {
                        // The extra arguments send the entry through formatting, where a damaged
                        // placeholder would show.
                        table.GetLocalizedString(key, locale, "a", 1, 2.5);
                        table.GetAssetPath(key, locale);
                    }
                }
                var fr = Locales.Get("fr")!;
                // Whatever survives loading must be well-formed text, key and value alike;
                // malformed entries may not reach the table.
                Assert.All(table.Keys(fr), key => Assert.True(LocalizationTables.IsWellFormed(key) && LocalizationTables.IsWellFormed(table.GetEntry(key, fr)!)));
            }));
            folder.AssertNothingOutsideChanged();
        }
        finally
        {
            LocalizationTables.Clear();
        }
    }

    /// <summary>Moveset names as a player, a file or a peer may give them: path tricks, device names, control and lone surrogate characters.</summary>
    private sealed class HostileNames(int seed)
    {
        /// <summary>
        /// Sword_0 and sword_0 differ only in case, and 300 letters exceed the 255 that common file
        /// systems allow for a name.
        /// </summary>
        private static readonly string[] Bases =
        [
            "Sword", "Sword_0", "sword_0", "../../outside", "..", ".", "CON", "lpt1.json", "a/b\\c", "x.json", "名前",
            "nul\0byte", "lone\ud800", "\udce9", " trailing. ", new string('w', 300), "*?<>|\"", "Keep_0",
        ];

        /// <summary>
        /// Single surrogate halves are included, so an insertion can leave a name that is not valid
        /// Unicode.
        /// </summary>
        private static readonly char[] Characters = ['/', '\\', '.', '\0', '\ud800', '\udc00', ':', ' ', '_', '0', 'é', '\u202e', '\t'];

        private readonly Random random = new(seed);

        public string Next()
        {
            var name = new StringBuilder(Bases[random.Next(Bases.Length)]);
            // Zero to three characters go in at random places, both ends included. Sword can
            // become /Sword. after two insertions, or stay as it is after none.
            for (var i = random.Next(4); i > 0; i--)
                name.Insert(random.Next(name.Length + 1), Characters[random.Next(Characters.Length)]);
            return name.ToString();
        }
    }
}
