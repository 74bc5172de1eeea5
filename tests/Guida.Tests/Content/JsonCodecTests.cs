/*
 * Pins down the JSON text that JsonCodec writes for the tour, module and settings records, and
 * what it accepts when reading them back. Hand-written texts fix key order, escapes and defaults,
 * while CsCheck generators try random floats, strings and damaged input. SampleTour and
 * SampleTourJson describe the same tour and have to change together. Bad input is expected to come
 * back as a failed TryDecode with a message, not as an exception. The last test covers a separate
 * matter, the conversion between package size text and bytes.
 */
using System.Text;
using CsCheck;

namespace Guida.Tests.Content;

public class JsonCodecTests
{
    /// <summary>
    /// Mixes the cases the writer has to handle: null strings and a null array, quotes, a line
    /// break, non-ASCII letters, fractions, and fields left at their defaults. Any change here must
    /// be repeated by hand in SampleTourJson.
    /// </summary>
    static ContenutoConfig SampleTour() => new()
    {
        EsploraEnabled = false,
        linkExtraEng = null!,
        nome = "Città \"Vecchia\"",
        nomeEng = "Old Town",
        versione = 3,
        contieneVR = true,
        contieneAUDIOGUIDA = true,
        breveDescrizione = "Un giro — a piedi\nin centro",
        breveDescrizioneEng = null!,
        stazioni =
        [
            new() { tipologiaPosizione = stazione.tipoPos.QRCODE, tipologiaEsperienza = stazione.tipoEsperienza.VIDEO,
                    QRcode = 9999, JsonConfigModulo = "intro.json", nomePulsante = "NONE" },
            new() { tipologiaEsperienza = stazione.tipoEsperienza.AUDIOGUIDA, posizioneGPS = "45.4642,9.19",
                    QRcode = 1, JsonConfigModulo = "s1.json", nomePulsante = "Chiostro" },
        ],
        filesToDownload = "DLC/citta.txt",
        dimensioneFiles = "12 MB",
        pulsantiQRCODE = ["Chiostro"],
        pulsantiQRCODEEng = null!,
        imageOffset = [0.1f, -90.25f],
        Targets = [new() { FileJsonModulo = "s1.json", FileTarget = "portale.jpg", ImageWidth = 0.3f }],
    };

    // Written out by hand from the file rules: compact, declaration order, every key, "" and []
    // for nothing, enumerations as numbers, non-ASCII as itself, only the required escapes.
    const string SampleTourJson =
        "{\"EsploraEnabled\":false,\"linkExtraIta\":\"\",\"linkExtraEng\":\"\",\"nome\":\"Città \\\"Vecchia\\\"\"," +
        "\"nomeEng\":\"Old Town\",\"versione\":3,\"contieneVR\":true,\"contieneAR\":false,\"contieneAUDIOGUIDA\":true," +
        "\"contieneGALLERIA\":false,\"breveDescrizione\":\"Un giro — a piedi\\nin centro\",\"breveDescrizioneEng\":\"\"," +
        "\"stazioni\":[{\"tipologiaPosizione\":1,\"tipologiaEsperienza\":6,\"posizioneGPS\":\"\",\"QRcode\":9999," +
        "\"JsonConfigModulo\":\"intro.json\",\"nomePulsante\":\"NONE\"},{\"tipologiaPosizione\":0,\"tipologiaEsperienza\":2," +
        "\"posizioneGPS\":\"45.4642,9.19\",\"QRcode\":1,\"JsonConfigModulo\":\"s1.json\",\"nomePulsante\":\"Chiostro\"}]," +
        "\"filesToDownload\":\"DLC/citta.txt\",\"dimensioneFiles\":\"12 MB\",\"pulsantiQRCODE\":[\"Chiostro\"]," +
        "\"pulsantiQRCODEEng\":[],\"imageOffset\":[0.1,-90.25],\"Targets\":[{\"FileJsonModulo\":\"s1.json\"," +
        "\"FileTarget\":\"portale.jpg\",\"ImageWidth\":0.3,\"ImageHeight\":0,\"indiceStazione\":-1}]}";

    [Fact]
    public void ConfigurationIsWrittenByteForByteByTheFileRules()
    {
        // The three null members, linkExtraEng, breveDescrizioneEng and pulsantiQRCODEEng, must
        // come out as "", "" and [], so a reader does not meet null in a file written here.
        Assert.Equal(SampleTourJson, JsonCodec.Encode(SampleTour()));
        var bytes = JsonCodec.EncodeUtf8(SampleTour());
        Assert.Equal(Encoding.UTF8.GetBytes(SampleTourJson), bytes);
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
    }

    [Fact]
    public void ConfigurationReadsBackToTheSameFields()
    {
        // The reader's error is passed as the assertion message, so a failure shows why the text
        // was refused.
        Assert.True(JsonCodec.TryDecode<ContenutoConfig>(SampleTourJson, out var c, out var error), error);
        Assert.Equal("Città \"Vecchia\"", c.nome);
        Assert.Equal("Un giro — a piedi\nin centro", c.breveDescrizione);
        Assert.Equal(stazione.tipoEsperienza.VIDEO, c.stazioni[0].tipologiaEsperienza);
        Assert.Equal(stazione.tipoPos.GPS, c.stazioni[1].tipologiaPosizione);
        Assert.Equal([0.1f, -90.25f], c.imageOffset);
        // SampleTour never sets this index; -1 is the record's own default, carried through the
        // text.
        Assert.Equal(-1, c.Targets[0].indiceStazione);
        // Encoding again compares the fields not asserted above as well. The texts match although
        // SampleTour held nulls, because those were already written as empty values.
        Assert.Equal(SampleTourJson, JsonCodec.Encode(c));
    }

    [Fact]
    public void EmptyObjectGivesEveryDefault()
    {
        // Defaults of the records that have non-zero ones; each other record must also re-encode as a fresh one.
        Assert.Equal(1, JsonCodec.Decode<moduloVideo>("{}")!.autoBackOnFinish);
        var ar = JsonCodec.Decode<moduloAR>("{}")!;
        Assert.Equal(1f, ar.targetWidth);
        Assert.True(ar.showTarget);
        Assert.True(JsonCodec.Decode<ContenutoConfig>("{}")!.EsploraEnabled);
        // The settings are compared as one tuple, so each default must survive an object with no
        // keys at all.
        var cfg = JsonCodec.Decode<Config>("{}")!;
        Assert.Equal((Config.LinguaAPP.ITA, 1f, 10f, 2f, true, 3f, "7", true),
            (cfg.currentLingua, cfg.playSpeed, cfg.raggioGPS, cfg.intervalloGPS, cfg.JPGCompression, cfg.compassFiltering, cfg.configVersion, cfg.AutoChoseAR));
        // Comparing encoded texts covers the written keys without naming them, so a field added to
        // one of these records is checked with no change here.
        foreach (var (decoded, fresh) in new (object?, object)[]
        {
            (JsonCodec.Decode<moduloVR>("{}"), new moduloVR()), (JsonCodec.Decode<moduloGalleria>("{}"), new moduloGalleria()),
            (JsonCodec.Decode<moduloAudioguida>("{}"), new moduloAudioguida()), (JsonCodec.Decode<moduloFoto360>("{}"), new moduloFoto360()),
            (JsonCodec.Decode<moduloVuoto>("{}"), new moduloVuoto()), (JsonCodec.Decode<MyTours>("{}"), new MyTours()),
            (JsonCodec.Decode<account>("{}"), new account()), (JsonCodec.Decode<EditorSetting>("{}"), new EditorSetting()),
            (JsonCodec.Decode<stazione>("{}"), new stazione()), (JsonCodec.Decode<targetAR>("{}"), new targetAR()),
        })
            Assert.Equal(JsonCodec.Encode(fresh), JsonCodec.Encode(decoded!));
    }

    [Fact]
    public void ModuleKeysAreWrittenInTheirFileOrder()
    {
        // The shared keys do not stand in the same order in the modules: moduloVideo begins with
        // Titolo, moduloAR with FileAudio. Whole texts are compared so that reordering the fields
        // of a record fails here.
        Assert.Equal("{\"Titolo\":\"\",\"Sottotitolo\":\"\",\"TitoloEng\":\"\",\"SottotitoloEng\":\"\",\"FileAudio\":\"\",\"FileSrt\":\"\"," +
                     "\"FileVideo\":\"\",\"FileVideoEng\":\"\",\"videoW\":0,\"videoH\":0,\"PlanarText\":\"\",\"autoBackOnFinish\":1}",
            JsonCodec.Encode(new moduloVideo()));
        Assert.Equal("{\"FileAudio\":\"\",\"FileSrt\":\"\",\"Titolo\":\"\",\"Sottotitolo\":\"\",\"TitoloEng\":\"\",\"SottotitoloEng\":\"\"," +
                     "\"PlanarText\":\"\",\"ImageTarget\":\"\",\"targetWidth\":1,\"BundleFileName\":\"\",\"AssetName\":\"\",\"showTarget\":true}",
            JsonCodec.Encode(new moduloAR()));
        Assert.Equal("{\"indice\":0}", JsonCodec.Encode(new moduloVuoto()));
    }

    [Fact]
    public void LenientReadingRules()
    {
        // BOM accepted (text and bytes), unknown keys ignored, null strings and arrays read as empty,
        // null scalars keep their default, absent keys keep theirs.
        const string text = "\uFEFF{\"nome\":null,\"stazioni\":null,\"versione\":null,\"extra\":{\"a\":[1,2]},\"nomeEng\":\"Tour\",\"pulsantiQRCODE\":[null,\"b\"]}";
        // One text combines the tolerated oddities: a leading byte-order mark, nulls for a string,
        // an array and a number, and an unknown key holding a nested object.
        Assert.True(JsonCodec.TryDecode<ContenutoConfig>(text, out var c, out var error), error);
        // The null versione stays at its default 0, and the absent EsploraEnabled stays at its
        // default true rather than becoming false.
        Assert.Equal(("", "Tour", 0, 0, true), (c.nome, c.nomeEng, c.versione, c.stazioni.Length, c.EsploraEnabled));
        // A null element becomes "" and keeps its place, so the array still has two entries.
        Assert.Equal(["", "b"], c.pulsantiQRCODE);
        // The preamble is the three-byte UTF-8 mark, which the byte overload has to skip just as
        // the text overload does.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"Email\":\"a@b.it\"}")).ToArray();
        Assert.Equal("a@b.it", JsonCodec.Decode<account>(bytes)!.Email);
    }

    [Fact]
    public void ImageArraysAreWrittenAsPlaceholdersAndReadBackEmpty()
    {
        var icon = Guida.Engine.Sprite.Create(new Guida.Engine.Texture2D(1, 1));
        var tours = new MyTours { ContenutiName = ["A", "B"], ContenutiIcone = [icon, null], ContenutiIconeID = [7, 8] };
        var json = JsonCodec.Encode(tours);
        // A present image gets some non-zero number and a missing one gets 0. The number itself is
        // not fixed, so a pattern is matched instead of an exact text.
        Assert.Matches("\"ContenutiIcone\":\\[\\{\"instanceID\":[1-9][0-9]*\\},\\{\"instanceID\":0\\}\\]", json);
        var back = JsonCodec.Decode<MyTours>(json)!;
        // The images do not come back, but the array keeps its length and so still lines up by
        // index with ContenutiName and ContenutiIconeID.
        Assert.Equal(2, back.ContenutiIcone.Length);
        Assert.All(back.ContenutiIcone, Assert.Null);
        Assert.Equal([7, 8], back.ContenutiIconeID);
        // Whatever another tool left there is ignored, not an error.
        Assert.Equal(3, JsonCodec.Decode<MyTours>("{\"ContenutiIcone\":[1,\"x\",{\"m_FileID\":5}]}")!.ContenutiIcone.Length);
    }

    /// <summary>
    /// The cases run from no object at all, through values of the wrong type, to broken syntax.
    /// Among the numbers, 3.5 is not whole, 4294967296 is 2 to the 32nd and does not fit an int,
    /// and 1e400 is beyond a float. A bare null is refused here, although null as the value of a
    /// field is accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("{\"versione\":\"3\"}")]
    [InlineData("{\"versione\":3.5}")]
    [InlineData("{\"versione\":4294967296}")]
    [InlineData("{\"EsploraEnabled\":1}")]
    [InlineData("{\"nome\":5}")]
    [InlineData("{\"stazioni\":{}}")]
    [InlineData("{\"stazioni\":[5]}")]
    [InlineData("{\"stazioni\":[{\"QRcode\":true}]}")]
    [InlineData("{\"imageOffset\":[1e400]}")]
    [InlineData("{\"imageOffset\":[\"1\"]}")]
    [InlineData("{\"nome\":\"a\",}")]
    [InlineData("{'nome':'a'}")]
    [InlineData("{\"nome\":\"a\"} trailing")]
    public void TextOfTheWrongShapeIsAnErrorNotAnException(string text)
    {
        Assert.False(JsonCodec.TryDecode<ContenutoConfig>(text, out var c, out var error));
        Assert.Null(c);
        // Failure must also explain itself: the message may be neither null nor empty.
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Pairs the text of a record with a decoder for that record's type. The lambda hides the type
    /// argument, so one theory method can run over different record types. Most rows set a field or
    /// two, so that the text is not made of defaults alone.
    /// </summary>
    public static TheoryData<string, Func<string, bool>> EveryRecord => new()
    {
        { JsonCodec.Encode(SampleTour()), t => JsonCodec.TryDecode<ContenutoConfig>(t, out _, out _) },
        { JsonCodec.Encode(new moduloVR { Titolo = "Abside", indice = 2 }), t => JsonCodec.TryDecode<moduloVR>(t, out _, out _) },
        { JsonCodec.Encode(new moduloGalleria { FileSequenzaImmagini = "g.srt" }), t => JsonCodec.TryDecode<moduloGalleria>(t, out _, out _) },
        { JsonCodec.Encode(new moduloAudioguida { FileAudio = "a.ogg" }), t => JsonCodec.TryDecode<moduloAudioguida>(t, out _, out _) },
        { JsonCodec.Encode(new moduloAR { targetWidth = 0.25f }), t => JsonCodec.TryDecode<moduloAR>(t, out _, out _) },
        { JsonCodec.Encode(new moduloFoto360 { nomeFoto = "p.jpg|2d" }), t => JsonCodec.TryDecode<moduloFoto360>(t, out _, out _) },
        { JsonCodec.Encode(new moduloVideo { videoW = 1920 }), t => JsonCodec.TryDecode<moduloVideo>(t, out _, out _) },
        { JsonCodec.Encode(new moduloVuoto { indice = 4 }), t => JsonCodec.TryDecode<moduloVuoto>(t, out _, out _) },
        { JsonCodec.Encode(new MyTours { ContenutiName = ["A"], ContenutiScaricato = [true], ContenutiIcone = [null] }), t => JsonCodec.TryDecode<MyTours>(t, out _, out _) },
        { JsonCodec.Encode(new account { Email = "è@x.it" }), t => JsonCodec.TryDecode<account>(t, out _, out _) },
        { JsonCodec.Encode(new EditorSetting { percorsoContenutiLocali = "/home/a" }), t => JsonCodec.TryDecode<EditorSetting>(t, out _, out _) },
        { JsonCodec.Encode(new Config { currentLingua = Config.LinguaAPP.ENG }), t => JsonCodec.TryDecode<Config>(t, out _, out _) },
    };

    [Theory]
    [MemberData(nameof(EveryRecord))]
    public void TruncatedRecordsFailAndGarbledOnesNeverThrow(string json, Func<string, bool> decode)
    {
        // The intact text has to decode first; otherwise the failures of its prefixes below would
        // prove nothing.
        Assert.True(decode(json));
        // No proper prefix of a compact object is a whole object.
        for (int n = 0; n < json.Length; n++) Assert.False(decode(json[..n]), json[..n]);
        // Random edits: any outcome but an exception.
        Gen.Select(Gen.Int[0, json.Length - 1], Gen.Char, Gen.Int[0, 2]).Array[1, 8].Sample(edits =>
        {
            var sb = new StringBuilder(json);
            foreach (var (pos, ch, op) in edits)
            {
                // Positions were drawn for the intact text, but removals shorten it, so they are
                // clamped to the last character. In a text of 12 characters, position 11 becomes 8
                // after three removals.
                int p = Math.Min(pos, sb.Length - 1);
                if (p < 0) break;
                // Operation 0 replaces the character at p, 1 inserts one before it, and 2 removes
                // it.
                if (op == 0) sb[p] = ch; else if (op == 1) sb.Insert(p, ch); else sb.Remove(p, 1);
            }
            // The result is dropped on purpose, since an edit may leave valid JSON; only an
            // exception fails the sample.
            decode(sb.ToString());
        }, iter: 2000);
    }

    [Fact]
    public void FloatsReadBackToTheSame32BitValue()
    {
        // Taking arbitrary 32-bit patterns as floats also reaches subnormal values and negative
        // zero, which a plain range of numbers would seldom give. NaN and the infinities are
        // filtered out and tested separately below.
        Gen.Int.Select(BitConverter.Int32BitsToSingle).Where(float.IsFinite).Sample(f =>
        {
            var back = JsonCodec.Decode<targetAR>(JsonCodec.Encode(new targetAR { ImageWidth = f }))!.ImageWidth;
            // Bits are compared because 0f == -0f is true, so a lost minus sign would pass an
            // ordinary comparison.
            return BitConverter.SingleToInt32Bits(back) == BitConverter.SingleToInt32Bits(f);
        }, iter: 20000);
        // Not representable in JSON: written as names and read back.
        var odd = JsonCodec.Decode<Config>(JsonCodec.Encode(new Config { playSpeed = float.NaN, raggioGPS = float.PositiveInfinity }))!;
        Assert.True(float.IsNaN(odd.playSpeed));
        Assert.Equal(float.PositiveInfinity, odd.raggioGPS);
    }

    [Fact]
    public void StringsSurviveEveryCharacter()
    {
        Gen.String.Sample(s =>
        {
            var json = JsonCodec.Encode(new account { Nome = s });
            var back = JsonCodec.Decode<account>(json)!.Nome;
            // Lone surrogates are not text: they become U+FFFD, everything else comes back as it was.
            var expected = new StringBuilder();
            // Builds the expected text by walking the UTF-16 units. A high surrogate followed by a
            // low one is copied as a pair, and the ++i skips its second half; a surrogate on its
            // own becomes U+FFFD. So 'a', a lone high surrogate, 'b' is expected back as 'a',
            // U+FFFD, 'b'.
            for (int i = 0; i < s.Length; i++)
            {
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { expected.Append(s[i]).Append(s[++i]); }
                else expected.Append(char.IsSurrogate(s[i]) ? '\uFFFD' : s[i]);
            }
            return back == expected.ToString();
        }, iter: 5000);
        Assert.Equal("{\"percorsoContenutiLocali\":\"😀\\u0001\\t\\\\/\"}", JsonCodec.Encode(new EditorSetting { percorsoContenutiLocali = "😀\u0001\t\\/" }));
    }

    [Fact]
    public void AModuleFileOfAnotherTypeReadsItsSharedFields()
    {
        // The readers do not look at the station type: the shared keys are taken, the rest ignored.
        var video = JsonCodec.Encode(new moduloVideo { Titolo = "Portale", FileAudio = "p.ogg", videoW = 640 });
        // Titolo and FileAudio exist in both records and are taken over. The video sizes are
        // ignored, and indice, absent from the video text, stays 0.
        var asVr = JsonCodec.Decode<moduloVR>(video)!;
        Assert.Equal(("Portale", "p.ogg", 0), (asVr.Titolo, asVr.FileAudio, asVr.indice));
        // moduloVuoto has only indice, so nothing matches and the result is a default record, not
        // an error.
        Assert.Equal(0, JsonCodec.Decode<moduloVuoto>(video)!.indice);
    }

    [Fact]
    public void ListsAreWrittenAsArrays()
    {
        var list = new List<stazione> { new() { QRcode = 3 } };
        var json = JsonCodec.Encode(list);
        Assert.Equal("[{\"tipologiaPosizione\":0,\"tipologiaEsperienza\":0,\"posizioneGPS\":\"\",\"QRcode\":3,\"JsonConfigModulo\":\"\",\"nomePulsante\":\"\"}]", json);
        Assert.Equal(3, JsonCodec.Decode<List<stazione>>(json)![0].QRcode);
        // An object where a list is expected gives null, not an empty list, so callers can tell a
        // wrong shape from a list with no entries.
        Assert.Null(JsonCodec.Decode<List<stazione>>("{}"));
    }

    [Theory]
    [InlineData("12 MB", 12L * 1048576)]
    [InlineData("1 234 MB", 1234L * 1048576)]
    [InlineData("3000 MB", 3000L * 1048576)]
    [InlineData(" MB", -1L)]
    [InlineData("circa MB", -1L)]
    [InlineData("-5 MB", -1L)]
    [InlineData("", -1L)]
    public void PackageSizeText(string text, long bytes)
    {
        // A megabyte counts as 1,048,576 bytes and a space may separate the thousands. 3000 MB is
        // 3,145,728,000 bytes, more than an int holds, which is why the result is a long. Text
        // without a usable number, or with a negative one, gives -1.
        Assert.Equal(bytes, DimensioneFiles.ToBytes(text));
        // The five extra bytes must disappear in the text: 12,582,917 bytes has to read back as 12
        // MB, that is 12,582,912.
        if (bytes > 0) Assert.Equal(bytes, DimensioneFiles.ToBytes(DimensioneFiles.FromBytes(bytes + 5)));
    }
}
