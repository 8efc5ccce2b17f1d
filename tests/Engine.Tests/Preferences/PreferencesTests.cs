/*
 * Runs the preferences store against a real SQLite file in a directory made fresh for the test
 * case. Most tests write through one store, dispose it and read through a second, so the later
 * asserts see what reached the file and not what the first store kept in memory. Order matters
 * here: a file admits one open store at a time, so the writer's using block has to end before the
 * next Open. Two tests prepare the file over a raw SQLite connection, with pooling off so that
 * disposing it really closes the file.
 */
using CityWalk.Engine.Preferences;

namespace CityWalk.Engine.Tests.Preferences;

using Store = CityWalk.Engine.Preferences.Preferences;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempDirectory m_Dir = new();

    public void Dispose() => m_Dir.Dispose();

    /// <summary>
    /// Gives a new store on the same file at each call. Calling it while an earlier store is still
    /// undisposed throws PreferencesInUseException.
    /// </summary>
    private Store Open() => Store.OpenInDirectory(m_Dir.path);

    /// <summary>
    /// The values sit at the edges of each kind: a NUL inside a text, an empty text, the lowest
    /// int, negative zero and NaN.
    /// </summary>
    [Fact]
    public void ValuesOfEveryKindSurviveReopening()
    {
        using (var prefs = Open())
        {
            prefs.SetString("s", "tekst ✓ \0 end");
            prefs.SetString("empty", "");
            prefs.SetInt("i", int.MinValue);
            prefs.SetFloat("f", 3.1415927f);
            prefs.SetFloat("negzero", -0f);
            prefs.SetFloat("nan", float.NaN);
        }
        using var reopened = Open();
        Assert.Equal("tekst ✓ \0 end", reopened.GetString("s"));
        // The default differs from the stored text, so an empty string mistaken for a missing key
        // would return "default" and fail.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal(int.MinValue, reopened.GetInt("i"));
        Assert.Equal(3.1415927f, reopened.GetFloat("f"));
        // Negative zero equals zero in a comparison, so only the sign can show that it survived.
        // The default of 1f is positive, which makes a lost key fail too.
        Assert.True(float.IsNegative(reopened.GetFloat("negzero", 1f)));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(6, reopened.Count);
    }

    /// <summary>
    /// Each row holds a label, a write, a read and the expected result. Getters do not convert: the
    /// text "5" read as an int with default -1 gives -1, not 5. Expected values are boxed, so their
    /// type counts as well, and a float row needs -1f where an int row needs -1.
    /// </summary>
    public static TheoryData<string, Action<Store>, Func<Store, object>, object> KindMismatches => new()
    {
        { "int read as string", p => p.SetInt("k", 5), p => p.GetString("k", "d"), "d" },
        { "float read as string", p => p.SetFloat("k", 1.5f), p => p.GetString("k", "d"), "d" },
        { "numeric string read as int", p => p.SetString("k", "5"), p => p.GetInt("k", -1), -1 },
        { "float read as int", p => p.SetFloat("k", 5f), p => p.GetInt("k", -1), -1 },
        { "int read as float", p => p.SetInt("k", 5), p => p.GetFloat("k", -1f), -1f },
        { "string read as float", p => p.SetString("k", "1.5"), p => p.GetFloat("k", -1f), -1f },
        { "missing string", _ => { }, p => p.GetString("k"), "" },
        { "missing int", _ => { }, p => p.GetInt("k"), 0 },
        { "missing float", _ => { }, p => p.GetFloat("k"), 0f },
        { "later setter replaces the kind", p => { p.SetString("k", "x"); p.SetInt("k", 7); }, p => p.GetInt("k"), 7 },
        { "replaced kind is gone", p => { p.SetString("k", "x"); p.SetInt("k", 7); }, p => p.GetString("k", "d"), "d" },
    };

    [Theory]
    [MemberData(nameof(KindMismatches))]
    public void GettersReturnTheDefaultForAnotherKind(string name, Action<Store> write, Func<Store, object> read, object expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        using (var prefs = Open())
        {
            write(prefs);
            // The same read runs twice, here on the store that wrote and below on one that has
            // only the file to go by.
            Assert.Equal(expected, read(prefs));
        }
        using var reopened = Open();
        Assert.Equal(expected, read(reopened));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFile()
    {
        using (var prefs = Open())
        {
            prefs.SetString("a", "1");
            prefs.SetString("b", "2");
            prefs.SetInt("c", 3);
            prefs.DeleteKey("a");
            // Deleting a key that does not exist must pass without an exception and leave the
            // others alone.
            prefs.DeleteKey("never-there");
            Assert.False(prefs.HasKey("a"));
            prefs.Save();
        }
        using (var prefs = Open())
        {
            // The keys are sorted before the comparison, so the test does not depend on the order
            // in which Keys returns them.
            Assert.Equal(["b", "c"], prefs.Keys().Order());
            prefs.DeleteAll();
            Assert.Equal(0, prefs.Count);
        }
        using var emptied = Open();
        Assert.Equal(0, emptied.Count);
        // A store emptied by DeleteAll and reopened must still take new values.
        emptied.SetString("after", "ok");
        Assert.Equal("ok", emptied.GetString("after"));
    }

    /// <summary>
    /// SQLite text functions may stop at a NUL, so the rows place it inside, at the end and in the
    /// key, at several lengths. 'é' takes two bytes in UTF-8, so with an even limit, limit / 2 of
    /// them plus the one-byte NUL come to limit + 1 bytes.
    /// </summary>
    public static TheoryData<string, string, string> NulTexts => new()
    {
        { "short text, NUL inside", "k", "ab\0cd" },
        { "just over the in-memory limit, NUL last", "k", new string('é', Store.InMemoryLimit / 2) + "\0" },
        { "long text, NUL inside", "k", new string('a', 3000) + "\0" + new string('b', 3000) },
        { "mid-sized text, NULs last", "k", new string('a', 1000) + "\0\0" },
        { "long key with a NUL inside", new string('k', 1000) + "\0" + "tail", "value" },
    };

    [Theory]
    [MemberData(nameof(NulTexts))]
    public void TextsAndKeysWithANulKeepEveryCharacter(string name, string key, string text)
    {
        _ = name;
        // A key cut at its NUL would land on this one.
        var nul = key.IndexOf('\0');
        // For the key "k" IndexOf gives -1 and the neighbour becomes "k-other". For the long key
        // it is the 1000 letters before the NUL.
        var prefix = nul >= 0 ? key[..nul] : key + "-other";
        using (var prefs = Open())
        {
            prefs.SetString(key, text);
            prefs.SetString(prefix, "other");
            Assert.Equal(text, prefs.GetString(key));
        }
        using var reopened = Open();
        Assert.Equal(text, reopened.GetString(key));
        // The batch read is checked as well as the single read, since both must keep the
        // characters after the NUL.
        Assert.Equal([text], reopened.GetStrings([key]));
        Assert.Equal("other", reopened.GetString(prefix));
        // If the two keys had been merged into one, the count would be 1.
        Assert.Equal(2, reopened.Count);
    }

    [Fact]
    public void ThirtyMegabyteValueRoundTrips()
    {
        // Comes to exactly 30 * 1024 * 1024 characters. The different ending makes a value that
        // lost its tail unequal.
        var big = new string('x', 30 * 1024 * 1024 - 3) + "end";
        using (var prefs = Open())
        {
            prefs.SetString("https://example.test/v2/?a=1", big);
            prefs.SetString("small", "s");
            Assert.Equal(big, prefs.GetString("https://example.test/v2/?a=1"));
        }
        using var reopened = Open();
        var read = reopened.GetString("https://example.test/v2/?a=1");
        // Comparing lengths first makes a cut value fail with two numbers instead of two huge
        // texts.
        Assert.Equal(big.Length, read.Length);
        Assert.Equal(big, read);
        Assert.Equal("s", reopened.GetString("small"));
    }

    [Fact]
    public void LongStringsLeftInTheFileReadBackAndChangeLikeAnyOther()
    {
        var limit = Store.InMemoryLimit;
        // Two bytes per letter in UTF-8: over the limit in bytes, under it in characters.
        var first = new string('é', limit / 2 + 1);
        // Has the same length as the first text in characters and in bytes, so a change between
        // the two cannot be noticed by size alone.
        var sameLength = new string('ü', limit / 2 + 1);
        using (var prefs = Open())
        {
            prefs.SetString("long", first);
            // Exactly the limit in bytes, as 'e' takes one byte: the boundary between the two ways
            // of keeping a string.
            prefs.SetString("edge", new string('e', limit));
            prefs.SetString("kind", first);
            Assert.Equal(first, prefs.GetString("long"));
            prefs.SetString("long", sameLength);
            Assert.Equal(sameLength, prefs.GetString("long"));
            // Replacing a long string with an int must also drop whatever was remembered about the
            // string, so the string getter falls back to its default.
            prefs.SetInt("kind", 7);
            Assert.Equal("d", prefs.GetString("kind", "d"));
        }
        using (var reopened = Open())
        {
            Assert.Equal(sameLength, reopened.GetString("long"));
            Assert.Equal(0, reopened.GetInt("long"));
            Assert.Equal(new string('e', limit), reopened.GetString("edge"));
            Assert.Equal(7, reopened.GetInt("kind"));
            // Writes the value that is already stored and then another of equal size. The second
            // write must still reach the file.
            reopened.SetString("long", sameLength);
            reopened.SetString("long", first);
            reopened.DeleteKey("edge");
        }
        using var again = Open();
        Assert.Equal(first, again.GetString("long"));
        Assert.False(again.HasKey("edge"));
        Assert.Equal("", again.GetString("edge"));
    }

    [Fact]
    public void StringsWrittenTogetherAllLandOrNoneDoes()
    {
        // Fifty pairs, of which k7 alone is over the in-memory limit, so one batch mixes short and
        // long strings.
        var values = Enumerable.Range(0, 50).Select(i => KeyValuePair.Create($"k{i}", i == 7 ? new string('x', Store.InMemoryLimit * 2) : $"v{i}")).ToList();
        using (var prefs = Open())
        {
            // Gives k3 another kind first, so the batch has to replace an int with a string. After
            // reopening, GetInt("k3") therefore returns its default of 0.
            prefs.SetInt("k3", 3);
            prefs.SetStrings(values);
            // The first pair is valid and the second has a null value. The exception must leave
            // bad1 unwritten too, both in this store and in the file.
            Assert.Throws<ArgumentNullException>(() => prefs.SetStrings([KeyValuePair.Create("bad1", "a"), KeyValuePair.Create("bad2", (string)null!)]));
            Assert.False(prefs.HasKey("bad1"));
        }
        using var reopened = Open();
        Assert.All(values, v => Assert.Equal(v.Value, reopened.GetString(v.Key)));
        Assert.Equal(0, reopened.GetInt("k3"));
        Assert.False(reopened.HasKey("bad1"));
    }

    [Fact]
    public void WritesMadeTogetherLandInOneCommitAndAFailureKeepsNoneOfThem()
    {
        var big = new string('x', Store.InMemoryLimit * 3);
        using (var prefs = Open())
        {
            prefs.SetString("kept", "before");
            prefs.SetString("gone", "still here");
            // The callback changes, deletes and adds a key before it throws, so undoing each sort
            // of write is covered. The exception must come out of WriteTogether unchanged, which
            // the message check confirms.
            var failure = Assert.Throws<InvalidOperationException>(() => prefs.WriteTogether(() =>
            {
                prefs.SetString("kept", "changed");
                prefs.DeleteKey("gone");
                prefs.SetString("new", big);
                throw new InvalidOperationException("the writer failed");
            }));
            Assert.Equal("the writer failed", failure.Message);
            // These reads use the same store, so values kept in memory must go back together with
            // the file.
            Assert.Equal("before", prefs.GetString("kept"));
            Assert.Equal("still here", prefs.GetString("gone"));
            Assert.False(prefs.HasKey("new"));

            prefs.WriteTogether(() =>
            {
                prefs.SetString("a", big);
                // A group started inside another joins it, and its write must land along with the
                // outer ones.
                prefs.WriteTogether(() => prefs.SetInt("b", 2));
                prefs.DeleteKey("gone");
            });
            Assert.Equal(big, prefs.GetString("a"));
        }
        using var reopened = Open();
        Assert.Equal("before", reopened.GetString("kept"));
        Assert.Equal(big, reopened.GetString("a"));
        Assert.Equal(2, reopened.GetInt("b"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("new"));
    }

    [Fact]
    public void AGroupInsideAnotherThatThrowsKeepsNoneOfItsWritesWhileTheOuterOneKeepsItsOwn()
    {
        var big = new string('x', Store.InMemoryLimit * 2);
        using (var prefs = Open())
        {
            prefs.SetString("inner", "before");
            prefs.SetString("gone", "still here");
            prefs.WriteTogether(() =>
            {
                prefs.SetString("outer", "kept");
                // The inner exception is caught inside the outer callback, so the outer group ends
                // normally and keeps its own writes. Only the three inner changes are undone.
                Assert.Throws<InvalidOperationException>(() => prefs.WriteTogether(() =>
                {
                    prefs.SetString("inner", "changed");
                    prefs.SetString("big", big);
                    prefs.DeleteKey("gone");
                    throw new InvalidOperationException("the inner writer failed");
                }));
                // Read while the outer group is still open: the inner writes must be gone as soon
                // as the inner call has thrown, not only at the end.
                Assert.Equal("before", prefs.GetString("inner"));
                Assert.False(prefs.HasKey("big"));
                Assert.Equal("still here", prefs.GetString("gone"));
                // A write after the failed inner group still belongs to the outer group and must
                // land with it.
                prefs.SetStrings([KeyValuePair.Create("after", "also kept")]);
            });
            Assert.Equal("before", prefs.GetString("inner"));
            Assert.Equal("kept", prefs.GetString("outer"));
        }
        using var reopened = Open();
        Assert.Equal("before", reopened.GetString("inner"));
        Assert.Equal("still here", reopened.GetString("gone"));
        Assert.False(reopened.HasKey("big"));
        Assert.Equal("kept", reopened.GetString("outer"));
        Assert.Equal("also kept", reopened.GetString("after"));
    }

    [Fact]
    public void AGroupThatSqliteRolledBackAfterAFailedWriteKeepsNoneOfItsWritesEvenWhenTheCallerGoesOn()
    {
        var file = Path.Combine(m_Dir.path, Store.FileName);
        using (var prefs = Open())
        {
            prefs.SetString("a", "before");
        }
        // Stands in for a full disk or an I/O error, after which SQLite ends the whole transaction.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The trigger stays in the file and fires for the key 'fails' alone. RAISE(ROLLBACK)
            // not only fails the insert but also ends the surrounding transaction, so the group
            // loses its transaction halfway.
            command.CommandText = "CREATE TRIGGER fails BEFORE INSERT ON preferences WHEN NEW.key = 'fails' BEGIN SELECT RAISE(ROLLBACK, 'disk full'); END;";
            command.ExecuteNonQuery();
        }
        using (var prefs = Open())
        {
            var failures = 0;
            // Swallows the failure and counts it, like a caller that carries on after a failed
            // write.
            void Attempt(Action write)
            {
                try
                {
                    write();
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    failures++;
                }
            }
            // The callback itself returns normally, yet WriteTogether must throw, or the caller
            // would believe that its writes were kept.
            Assert.ThrowsAny<Exception>(() => prefs.WriteTogether(() =>
            {
                prefs.SetString("a", "changed");
                Attempt(() => prefs.SetString("fails", "x"));
                Attempt(() => prefs.SetString("after", "x"));
                Attempt(() => prefs.DeleteKey("a"));
            }));
            // The first failure comes from the trigger. The other two writes must be refused
            // because the transaction is gone; if they were accepted, they would land on their own
            // outside the group.
            Assert.Equal(3, failures);
            Assert.Equal("before", prefs.GetString("a"));
            Assert.False(prefs.HasKey("after"));
            // The broken group must not leave the store stuck: an ordinary write afterwards
            // succeeds and reaches the file.
            prefs.SetString("later", "ok");
        }
        using var reopened = Open();
        Assert.Equal("before", reopened.GetString("a"));
        Assert.False(reopened.HasKey("after"));
        Assert.Equal("ok", reopened.GetString("later"));
    }

    [Fact]
    public void StringsReadTogetherComeInTheOrderAskedWithTheDefaultForKeysWithoutAString()
    {
        var big = new string('x', Store.InMemoryLimit * 2);
        using (var prefs = Open())
        {
            prefs.SetString("a", "1");
            prefs.SetString("big", big);
            prefs.SetInt("number", 5);
        }
        using var reopened = Open();
        // Reads one key beforehand, so the batch below meets a key already asked for beside keys
        // not yet read.
        Assert.Equal("1", reopened.GetString("a"));
        // Results match the keys by position, so a key asked twice appears twice. An int and a
        // missing key both give the default.
        Assert.Equal(["1", big, "d", "d", "1"], reopened.GetStrings(["a", "big", "number", "missing", "a"], "d"));
        Assert.Equal("d", reopened.GetString("missing", "d"));
        // The key was just read as missing, so a remembered absence must not hide the new value.
        reopened.SetString("missing", "now here");
        reopened.WriteTogether(() =>
        {
            reopened.SetString("a", "changed");
            // Reads inside a group see the group's own writes before they are committed.
            Assert.Equal(["changed", "now here"], reopened.GetStrings(["a", "missing"]));
        });
        Assert.Equal(5, reopened.GetInt("number"));
        Assert.Throws<ArgumentNullException>(() => reopened.GetStrings(["a", null!]));
    }

    [Fact]
    public void AStringDecodedFromItsStoredBytesReadsAsTheStringAndNeverForAnotherKind()
    {
        // Mixes characters of one, two and four UTF-8 bytes with a NUL, so a wrong byte length or
        // a cut would show in the decoded text.
        var big = "é\0" + new string('x', Store.InMemoryLimit * 2) + "😀";
        using (var prefs = Open())
        {
            prefs.SetString("big", big);
            prefs.SetString("small", "klein");
            prefs.SetString("empty", "");
            prefs.SetInt("number", 5);
        }
        using var reopened = Open();
        static string Text(ReadOnlySpan<byte> utf8) => System.Text.Encoding.UTF8.GetString(utf8);
        // First from the file, then again from what memory kept (kind and size, or the small value).
        for (var pass = 0; pass < 2; pass++)
        {
            Assert.True(reopened.TryDecodeString("big", Text, out var decoded));
            Assert.Equal(big, decoded);
            Assert.True(reopened.TryDecodeString("small", Text, out decoded));
            Assert.Equal("klein", decoded);
            Assert.True(reopened.TryDecodeString("empty", Text, out decoded));
            Assert.Equal("", decoded);
            // For another kind or a missing key the method returns false instead of handing bytes
            // to the decoder's caller.
            Assert.False(reopened.TryDecodeString("number", Text, out _));
            Assert.False(reopened.TryDecodeString("missing", Text, out _));
        }
        Assert.Equal(big, reopened.GetString("big"));
        Assert.Equal(5, reopened.GetInt("number"));
        reopened.WriteTogether(() =>
        {
            reopened.SetString("missing", "now here");
            Assert.True(reopened.TryDecodeString("missing", Text, out var written));
            Assert.Equal("now here", written);
        });
        Assert.Throws<ArgumentNullException>(() => reopened.TryDecodeString(null!, Text, out _));
    }

    [Fact]
    public void AStoreWrittenBeforeTheSizeIndexOpensWithEveryValue()
    {
        var file = Path.Combine(m_Dir.path, Store.FileName);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Builds the older table by hand, with kind 0 for strings, 1 for ints and 2 for
            // floats. A float is stored as the integer with the same bits: 2.5f becomes
            // 1075838976. The last row is ten characters over the in-memory limit, so a long
            // string is opened from this layout too.
            command.CommandText =
                "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);" +
                $"INSERT INTO preferences VALUES ('s', 0, 'tekst'), ('i', 1, 42), ('f', 2, {BitConverter.SingleToInt32Bits(2.5f)}), ('big', 0, '{new string('y', Store.InMemoryLimit + 10)}');";
            command.ExecuteNonQuery();
        }
        using var prefs = Open();
        Assert.Equal(4, prefs.Count);
        Assert.Equal("tekst", prefs.GetString("s"));
        Assert.Equal(42, prefs.GetInt("i"));
        Assert.Equal(2.5f, prefs.GetFloat("f"));
        Assert.Equal(new string('y', Store.InMemoryLimit + 10), prefs.GetString("big"));
        Assert.Equal("d", prefs.GetString("i", "d"));
    }

    [Fact]
    public void SecondStoreOnTheSameFileIsRefusedUntilTheFirstCloses()
    {
        // Disposed by hand in the middle of the test, because the refusal needs it open and the
        // second store needs it closed.
        var first = Open();
        first.SetString("k", "first");
        var refused = Assert.Throws<PreferencesInUseException>(Open);
        Assert.Contains(Store.FileName, refused.Message);
        first.Dispose();

        using var second = Open();
        Assert.Equal("first", second.GetString("k"));
    }

    [Fact]
    public void DisposedStoreThrowsAndNullKeysAreRejected()
    {
        var prefs = Open();
        // The null checks run while the store is open, so the exception can come only from the
        // argument.
        Assert.Throws<ArgumentNullException>(() => prefs.SetString(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => prefs.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => prefs.GetInt(null!));
        prefs.Dispose();
        // A second Dispose must do nothing and not throw.
        prefs.Dispose();
        Assert.Throws<ObjectDisposedException>(() => prefs.GetString("k"));
        Assert.Throws<ObjectDisposedException>(() => prefs.SetInt("k", 1));
    }

    [Fact]
    public void ConcurrentWritersFromManyThreadsAllLand()
    {
        using (var prefs = Open())
        {
            // Parallel.For returns only after all 200 writes have ended, so the store is not
            // disposed under a running writer.
            Parallel.For(0, 200, i => prefs.SetInt($"k{i}", i));
        }
        using var reopened = Open();
        // The default of -1 differs from each stored number, 0 included, so a lost write cannot
        // pass as a value.
        Assert.All(Enumerable.Range(0, 200), i => Assert.Equal(i, reopened.GetInt($"k{i}", -1)));
    }
}
