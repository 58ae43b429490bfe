/*
 * These tests pin the encrypted progress record: the exact bytes of its cipher, how a stored
 * record is applied to the shipped game, and what happens to one that can't be used. The loading
 * tests go through GameWithStoredText, which loads the real scene, places a text in its
 * preferences and steps the host so that the game reads it. They then look at the coins, the menu,
 * the running level and LastLoad, and often at the record saved afterwards. Game, Level and the
 * colour templates are reached through static instances, so those checks depend on the host
 * created last.
 */
using System.Security.Cryptography;
using Kestrova.Core;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.Menus;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Core;

public class ProgressStoreTests
{
    const string Password = "a test password";
    static readonly byte[] Salt = [1, 2, 3, 250];

    [Fact]
    public void The_same_record_encrypts_to_the_same_text_and_reads_back_only_with_its_password()
    {
        const string record = "638712345678901234;3,2|1A,1;250;12;40;1";
        string stored = Encryption.EncryptString(record, Password, Salt);
        // Equal input gives equal text, so nothing random goes into the encryption: key and IV
        // come from the password and salt alone. Other tests rely on this when they compare stored
        // texts directly.
        Assert.Equal(stored, Encryption.EncryptString(record, Password, Salt));
        Assert.Equal(record, Encryption.DecryptString(stored, Password, Salt));
        Assert.NotEqual(stored, Encryption.EncryptString(record, Password + "!", Salt));
        Assert.NotEqual(stored, Encryption.EncryptString(record, Password, [1, 2, 3, 251]));
        // A wrong password only has to fail, whatever the exception type, while text that is not
        // base64 must fail with FormatException itself.
        Assert.ThrowsAny<Exception>(() => Encryption.DecryptString(stored, "another password", Salt));
        Assert.Throws<FormatException>(() => Encryption.DecryptString("not base64 %%", Password, Salt));
    }

    [Fact]
    public void The_stored_form_is_base64_of_aes_cbc_over_utf16le_with_the_derived_key()
    {
        (byte[] key, byte[] iv) = Encryption.DeriveKeyAndIV(Password, Salt);
        Assert.Equal((32, 16), (key.Length, iv.Length));
        Assert.Equal(key.AsSpan(8, 8).ToArray(), iv.AsSpan(0, 8).ToArray()); // the IV starts with bytes 8..15 of the first block
        using Aes aes = Aes.Create();
        aes.Key = key;
        // The platform's own AES does the decrypting here, so a matching mistake in EncryptString
        // and DecryptString could not hide. The 10 characters are 20 bytes in UTF-16, which the
        // padding fills up to 32.
        byte[] clear = aes.DecryptCbc(Convert.FromBase64String(Encryption.EncryptString("1;;0;1;0;0", Password, Salt)), iv, PaddingMode.PKCS7);
        Assert.Equal(System.Text.Encoding.Unicode.GetBytes("1;;0;1;0;0"), clear);
    }

    // Worked out apart from the code (SHA-1 chain and AES-256-CBC of a separate tool): every save written so far
    // depends on these exact bytes, so a change to the derivation or the cipher must fail here. The salt is the one
    // the game has always used (a content setting now).
    [Fact]
    public void A_fixed_record_and_password_give_the_stored_text_written_out_here()
    {
        byte[] salt = [75, 101, 115, 116, 114, 111, 118, 97, 46, 157, 49, 196, 88];
        const string record = "638712345678901234;3,2|1A,1;250;12;40;1";
        const string stored = "9t2+CiPU3+tyJa+2NA7E4wX4YhYQ9Rk4aKqBqI9G9BIMPjmwyWeg5TDI4EFuS3/HgD9UJ6vUWyJFILZzNocXDv0QM56eyghXVGehP1FCYhM=";
        (byte[] key, byte[] iv) = Encryption.DeriveKeyAndIV(Password, salt);
        Assert.Equal("5ee62456e35c369dd9e6d64ac0556d57c2e8910992683565e64665ea9b4b45fc", Convert.ToHexStringLower(key));
        // The first half of this IV, d9e6d64ac0556d57, is also found in the key above at bytes 8
        // to 15, the overlap that the previous test checks in general.
        Assert.Equal("d9e6d64ac0556d575fa34a0f3b754b93", Convert.ToHexStringLower(iv));
        Assert.Equal(stored, Encryption.EncryptString(record, Password, salt));
        Assert.Equal(record, Encryption.DecryptString(stored, Password, salt));
    }

    // ---- loading into the shipped game scene ----

    // The stored text is made from the shipped game's password and salt.
    static HeadlessHost GameWithStoredText(Func<string, byte[], string>? storedFor)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        new ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
        Game game = host.Scene.FindFirst<Game>()!;
        if (storedFor is not null) GameServices.Of(host.Scene).Preferences.SetString(ProgressStore.Key, storedFor(game.crypt, game.salt));
        host.Step(2);
        return host;
    }

    /// <summary>
    /// A full record has six fields parted by semicolons: save time, items, coins, unlock count,
    /// levels played and prestige count. Items are pairs such as "3,2" joined by a bar, and the
    /// list may be empty.
    /// </summary>
    static HeadlessHost GameWithRecord(string record) => GameWithStoredText((crypt, salt) => Encryption.EncryptString(record, crypt, salt));

    [Fact]
    public void A_record_saved_before_the_salt_became_content_still_reads_with_the_shipped_settings()
    {
        // Written by the build whose salt was a constant in code, with the shipped password.
        const string earlier = "qQNbSltxa0OWL01FwqycYfE14PdZ5dxiWO+/fOlVhymzBAp32Leacul/mzpnD1CzSW4QggkDGjKpJClB5vYGGQ==";
        using HeadlessHost host = GameWithStoredText((_, _) => earlier);
        Game game = Game.Instance!;
        Assert.Equal("638712345678901234;;37;4;3;1", Encryption.DecryptString(earlier, game.crypt, game.salt));
        Assert.Equal(ProgressStore.LoadResult.Applied, ((ProgressStore)game.ProgressStore!).LastLoad);
        Assert.Equal((37, 4), (game.coins!.Value, ((MainMenu)game.mainMenu!).UnlockCount));
    }

    /// <summary>
    /// Each row breaks one setting in a copy of the shipped content and expects a single error that
    /// names the field but leaves out its value.
    /// </summary>
    [Theory]
    [InlineData("crypt: [1, 2]", "crypt")]
    [InlineData("salt: [75, 300, 115]", "salt")]
    [InlineData("salt: \"Kestrova-secret-salt\"", "salt")]
    public void A_content_error_about_the_password_or_the_salt_never_shows_the_value(string line, string field)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrova-secret-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDirectory(RealGame.ContentDirectory, dir);
            string game = Path.Combine(dir, "game.yaml");
            string text = File.ReadAllText(game);
            string key = field + ": ";
            // The eight spaces match the field at its depth in the file, so the same word
            // elsewhere is less likely to be hit. The assertion below stops the test if the
            // shipped content no longer sets the field there.
            int at = text.IndexOf("        " + key, StringComparison.Ordinal);
            Assert.True(at >= 0, "the shipped game sets " + field);
            int end = text.IndexOf('\n', at);
            // The cut ends just before the line feed, which therefore stays in the text and keeps
            // the next line separate.
            text = text[..at] + "        " + line + text[end..];
            File.WriteAllText(game, text);

            IReadOnlyList<ContentError> errors = ContentCheck.Run(dir, Kestrova.Desktop.Program.ContentAssemblies());
            ContentError error = Assert.Single(errors, e => e.Field.Contains("Game." + field, StringComparison.Ordinal));
            string shown = error.ToString();
            // The list covers the values of all three rows, and each row checks the whole list.
            // The "1, 2" entry also catches the numbers when they are printed without brackets.
            foreach (string secret in new[] { "300", "Kestrova-secret-salt", "[1, 2]", "1, 2" })
                Assert.DoesNotContain(secret, shown);
            Assert.Contains("secret", shown);
        }
        finally
        {
            // The copy may have failed before the folder existed, and deleting a missing folder
            // would throw and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Directories are made before the files because File.Copy does not create them. Paths are
    /// mapped by replacing the source path as text, so it must not occur a second time further down
    /// a path. Creating the target itself matters when the source has no subdirectories.
    /// </summary>
    static void CopyDirectory(string from, string to)
    {
        foreach (string directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// An unlock value of -1 stands for all entries of the shipped menu, worked out below. The
    /// second row has only four fields, so its unlock count of 3 also becomes the number of levels
    /// played.
    /// </summary>
    [Theory]
    [InlineData("638712345678901234;;250;3;2;0", 3, 2, 250)]
    [InlineData("638712345678901234;;40;3", 3, 3, 40)]          // older record: every unlocked level counts as won
    [InlineData("638712345678901234;;0;99;7;0", -1, 7, 0)]       // more unlocked than there are levels: cut to all of them
    [InlineData("638712345678901234;9,1|junk;5;0;0;0", 1, 0, 5)] // a saved 0 counts as 1; unknown and malformed items are skipped
    public void A_record_restores_unlock_count_levels_played_and_coins_and_opens_the_menu(string record, int unlock, int played, int coins)
    {
        using HeadlessHost host = GameWithRecord(record);
        Game game = Game.Instance!;
        MainMenu menu = (MainMenu)game.mainMenu!;
        // The full count is LevelCount + 1 and is read from the menu, so the row stays right when
        // levels are added to the game.
        if (unlock < 0) unlock = menu.LevelCount + 1;
        Assert.Equal((unlock, played, coins), (menu.UnlockCount, game.LevelsPlayed, game.coins!.Value));
        Assert.True(menu.Visible);
        // With a usable record the menu opens and no level runs, the opposite of a first start.
        Assert.Null(Level.Instance);
        Assert.Equal(ProgressStore.LoadResult.Applied, ((ProgressStore)game.ProgressStore!).LastLoad);
    }

    [Fact]
    public void A_record_with_nothing_to_add_loads_without_saving_again()
    {
        string stored = "";
        using HeadlessHost host = GameWithStoredText((crypt, salt) => stored = Encryption.EncryptString("638712345678901234;;0;1;0;0", crypt, salt));
        // The stored text is unchanged to the last character. A save that altered a field, the
        // time included, would have given a different text.
        Assert.Equal(stored, GameServices.Of(host.Scene).Preferences.GetString(ProgressStore.Key));
        Assert.True(((MainMenu)Game.Instance!.mainMenu!).Visible);
    }

    [Fact]
    public void Saving_writes_every_field_in_order_with_an_empty_item_list()
    {
        using HeadlessHost host = GameWithRecord("638712345678901234;;250;3;2;0");
        // The second argument becomes the first field, so the whole text can be compared here. The
        // saved record further down carries a time the test does not know, hence the comparison of
        // its ending only.
        string text = ProgressStore.BuildRecord(Game.Instance!, 42);
        Assert.Equal("42;;250;3;2;0", text);
        // Adding coins is enough to write the record; the test does not call Save.
        Game.Instance!.coins!.AddResource(5);
        string saved = RealGame.StoredRecord(host.Scene);
        Assert.EndsWith(";;255;3;2;0", saved);
    }

    /// <summary>
    /// The first kind fails at the base64 step. The second is well formed but was encrypted with a
    /// different password, so it fails later, in decryption.
    /// </summary>
    [Theory]
    [InlineData("not base64 %%")]
    [InlineData("other password")]
    public void An_unreadable_record_starts_afresh_but_is_kept_aside_and_not_written_over(string kind)
    {
        // The text can only be made once the game's password is known, so the callback also keeps
        // a copy here for the comparison at the end.
        string stored = "";
        using HeadlessHost host = GameWithStoredText((crypt, salt) =>
            stored = kind == "other password" ? Encryption.EncryptString("638712345678901234;;250;3;2;0", crypt + "x", salt) : kind);
        PreferenceStore preferences = GameServices.Of(host.Scene).Preferences;
        Assert.NotNull(Level.Instance);  // the first-start path: the first level runs
        Assert.Equal(1, ((MainMenu)Game.Instance!.mainMenu!).UnlockCount);
        Game.Instance.coins!.AddResource(3); // the next save writes a new record ...
        Assert.Equal(stored, preferences.GetString(ProgressStore.SetAsideKey)); // ... the old one stays
    }

    /// <summary>
    /// Loading is all or nothing for these rows: "638712345678901234;;250;3;2;x" has valid coins
    /// and unlock count, yet the game starts with 0 coins and 1 unlocked because the last field is
    /// bad.
    /// </summary>
    [Theory]
    [InlineData("638712345678901234;;abc;3;2;0")] // a bad number
    [InlineData("0;;250;3;2;0")]                 // no save time
    [InlineData("638712345678901234;;250;3;2;x")] // the last field
    [InlineData("638712345678901234;9,many;250;3;2;0")] // an item count
    [InlineData("638712345678901234")]           // a single field
    public void A_partly_readable_record_applies_nothing_starts_afresh_and_stays_kept_after_the_next_coin(string record)
    {
        string stored = "";
        using HeadlessHost host = GameWithStoredText((crypt, salt) => stored = Encryption.EncryptString(record, crypt, salt));
        Game game = Game.Instance!;
        MainMenu menu = (MainMenu)game.mainMenu!;
        Assert.Equal((1, 0, 0), (menu.UnlockCount, game.coins!.Value, game.LevelsPlayed));
        Assert.NotNull(Level.Instance); // as after an unreadable record: the first level runs
        Assert.Equal(ProgressStore.LoadResult.Unreadable, ((ProgressStore)game.ProgressStore!).LastLoad);
        game.coins.AddResource(1);
        PreferenceStore preferences = GameServices.Of(host.Scene).Preferences;
        Assert.Equal(stored, preferences.GetString(ProgressStore.SetAsideKey));
        // The new record holds only the fresh state: 1 coin, 1 unlocked, 0 levels played and 0
        // prestiges. It replaces the bad one under the normal key while the copy set aside stays
        // as it was.
        Assert.EndsWith(";;1;1;0;0", RealGame.StoredRecord(host.Scene));
    }

    [Fact]
    public void A_negative_coin_count_loads_as_none_and_the_record_is_kept_aside()
    {
        // The coin field is int.MinValue. Unlike a field that can't be parsed, a negative amount
        // is replaced by 0 and the other fields are still applied, with a load result of its own.
        const string record = "638712345678901234;;-2147483648;3;2;0";
        string stored = "";
        using HeadlessHost host = GameWithStoredText((crypt, salt) => stored = Encryption.EncryptString(record, crypt, salt));
        Game game = Game.Instance!;
        Assert.Equal(0, game.coins!.Value);
        Assert.Equal(3, ((MainMenu)game.mainMenu!).UnlockCount); // the rest of the record applies
        var progress = (ProgressStore)game.ProgressStore!;
        Assert.Equal(ProgressStore.LoadResult.NegativeCoins, progress.LastLoad);
        Assert.Equal(ProgressStore.SetAsideKey, progress.SetAsideUnder);
        Assert.Equal(stored, GameServices.Of(host.Scene).Preferences.GetString(ProgressStore.SetAsideKey));
    }

    [Fact]
    public void Coins_at_the_largest_value_stay_there_and_are_saved_so()
    {
        using HeadlessHost host = GameWithRecord("638712345678901234;;2147483647;3;2;0");
        Game game = Game.Instance!;
        game.coins!.AddResource(1);
        Assert.Equal(int.MaxValue, game.coins.Value);
        // Save is called directly, so the check does not depend on whether a coin that had no room
        // triggers a save.
        game.Save();
        Assert.EndsWith(";;2147483647;3;2;0", RealGame.StoredRecord(host.Scene));
    }

    [Fact]
    public void A_prestige_count_survives_the_next_save_and_keeps_its_theme()
    {
        using HeadlessHost host = GameWithRecord("638712345678901234;;37;3;2;1");
        Game game = Game.Instance!;
        MainMenu menu = (MainMenu)game.mainMenu!;
        Assert.Equal(1, game.PrestigeCounter!.PrestigeCount); // the prestige entry of the list holds the applied count
        game.coins!.AddResource(1);
        Assert.EndsWith(";;38;3;2;1", RealGame.StoredRecord(host.Scene));
        // The palette index is the prestige count, here 1.
        MainMenuColorTemplates.ColorPalette theme = MainMenuColorTemplates.Instance!.GetColorPaletteByIndex(1)!;
        menu.UnlockNextLevel(); // opening an entry colours it with the theme of the applied count
        // Three entries were unlocked, at indexes 0 to 2, so the one just opened is at index 3.
        Assert.Equal(theme.raute, menu.levelItems[3].rauteImage!.color);
    }
}
