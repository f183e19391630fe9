/*
 * Puts generated text and bytes through the static readers on G, lets the writers turn the held
 * fields back into a record, and compares a second reading with the first. Within a case the order
 * is fixed: NewProcess, read or set the statics, write, copy the held fields, NewProcess again,
 * read back. The copy comes after the write because writing can itself change the held fields, and
 * before the second NewProcess because that resets them. Scores, upgrades and cars each have their
 * own properties, followed by the generators that feed them.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using NitroLanes.Platform.Services;
using G = NitroLanes.MyGooglePlayServices;

namespace NitroLanes.Tests.Properties;

/// <summary>
/// The three record readers and writers against any text a record can hold. The readers keep
/// fields as text; what must hold is that nothing throws, the numbers the game takes from the
/// held text stay within what it can give, and a write reads back as what was held.
/// Each case starts from a new player's values, since the readers write the game's statics.
/// </summary>
public sealed class SavedRecordProperties : GameTest
{
    private const int Cases = 300;

    /// <summary>
    /// Builds a new array on each call, so a result kept in a local survives a later NewProcess.
    /// </summary>
    private static string[] HeldScores() => [G.CoinsSavedData, G.WrenchesSavedData, G.DiamondsSavedData, G.LvlsActiveSavedData];

    /// <summary>
    /// Level and duration alternate: power-up i has its level at 2 * i and its duration at 2 * i +
    /// 1, which the read-back check further down relies on.
    /// </summary>
    private static string[] HeldUpgrades() =>
    [
        G.saved_nitrous_UI_lvl, G.saved_Nitrous_Timer_lvl, G.saved_double_UI_lvl,
        G.saved_Double_Timer_lvl, G.saved_magnet_UI_lvl, G.saved_Magnet_Timer_lvl,
    ];

    // ---------------------------------------------------------------- from the store

    /// <summary>
    /// Whatever bytes the store hands back: nothing throws, every held text is plain ASCII, and an
    /// empty scores or upgrades record leaves a new player's values.
    /// </summary>
    [Property(MaxTest = Cases)]
    public Property Any_bytes_from_the_store_are_read_into_ascii_text() =>
        Prop.ForAll(StoredBytes, data =>
        {
            NewProcess();
            // Taken straight after the reset, before any reader has touched the fields.
            var newPlayer = HeldScores().Concat(HeldUpgrades()).ToArray();
            // The same bytes go to all three readers, so each one also meets data that was never
            // meant for it. dataLoadedOnceOpen is checked once all three have run.
            G.SaveReadCars(ServiceStatus.Success, data!);
            G.SaveReadUpgrades(ServiceStatus.Success, data!);
            G.SaveReadScores(ServiceStatus.Success, data!);
            var held = HeldScores().Concat(HeldUpgrades()).Append(G.CarsSavedData).Append(G.welcom_MSG_Pointer).Concat(G.BuyedCars);
            bool ascii = held.All(t => t.All(char.IsAscii));
            // True for null as well as for an empty array.
            bool empty = data is not { Length: > 0 };
            // An implication: with any bytes at all it holds at once, and only an empty record has
            // to leave the defaults and an empty welcome pointer.
            bool newPlayerKept = !empty || (HeldScores().Concat(HeldUpgrades()).SequenceEqual(newPlayer) && G.welcom_MSG_Pointer.Length == 0);
            return (G.dataLoadedOnceOpen && ascii && newPlayerKept).Label($"{data?.Length.ToString() ?? "null"} bytes");
        });

    /// <summary>
    /// Purely random bytes are seldom readable text, so half the cases are encoded strings that get
    /// further into the readers. A null string becomes an empty record.
    /// </summary>
    private static readonly Arbitrary<byte[]> StoredBytes = Arb.From(Gen.Frequency(
        (2, ArbMap.Default.GeneratorFor<byte[]>()),
        (2, TextGen.AnyText.Generator.Select(t => System.Text.Encoding.UTF8.GetBytes(t ?? "")))));

    // ---------------------------------------------------------------- scores

    [Property(MaxTest = Cases)]
    public Property Any_scores_text_is_read_and_the_next_write_reads_back_as_what_was_held() =>
        Prop.ForAll(TextGen.AnyText, text =>
        {
            NewProcess();
            G.LoadSaveStringsScores(text!);
            string written = G.GetSaveStringsScores();
            // Read after the write, since the record has to match what is held from then on.
            var held = HeldScores();

            NewProcess();
            G.LoadSaveStringsScores(written);
            // Exactly four pieces: a comma kept inside a held field would push the later ones out
            // of place on the next read.
            return (written.Split(',').Length == 4 && HeldScores().SequenceEqual(held))
                .Label($"read \"{DecimalTextProperties.Escaped(text)}\", wrote \"{DecimalTextProperties.Escaped(written)}\"");
        });

    /// <summary>
    /// The saved balance grows by what the run earned less what an earlier write already took. With
    /// 100 coins held, 30 earned and 10 taken, both writes must give 120.
    /// </summary>
    [Property(MaxTest = Cases)]
    public Property A_written_wallet_takes_the_run_s_earnings_once_stays_in_range_and_reads_back() =>
        Prop.ForAll(Wallets, w =>
        {
            NewProcess();
            G.CoinsSavedData = DecimalText.Of(w.Coins);
            G.WrenchesSavedData = DecimalText.Of(w.Wrenches);
            G.DiamondsSavedData = DecimalText.Of(w.Diamonds);
            G.LvlsActiveSavedData = DecimalText.Of(w.Level);
            // Run counters and taken amounts are set after NewProcess, so that the reset cannot
            // wipe them.
            Score.Coins_counter = w.RunCoins;
            Score.Wrench_counter = w.RunWrenches;
            G.Coins_Saver_holder = w.CoinsTaken;
            G.Wrenches_Saver_holder = w.WrenchesTaken;

            string written = G.GetSaveStringsScores();
            var held = HeldScores();
            string again = G.GetSaveStringsScores(); // a second write in the same run adds nothing more

            NewProcess();
            G.LoadSaveStringsScores(written);
            // Widened to long before adding, so the expected sum cannot itself overflow:
            // int.MaxValue - 1000 plus 5000 is expected to stop at int.MaxValue.
            return (HeldScores().SequenceEqual(held)
                    && again == written
                    && DecimalText.ToInt(G.CoinsSavedData) == Saturated((long)w.Coins + w.RunCoins - w.CoinsTaken)
                    && DecimalText.ToInt(G.WrenchesSavedData) == Saturated((long)w.Wrenches + w.RunWrenches - w.WrenchesTaken)
                    && G.DiamondsSavedData == DecimalText.Of(w.Diamonds)
                    && G.LvlsActiveSavedData == DecimalText.Of(w.Level))
                .Label($"{w} wrote \"{written}\", then \"{again}\"");
        });

    [Property(MaxTest = Cases)]
    public Property Winning_a_level_never_opens_one_past_the_last_whatever_the_record_held() =>
        Prop.ForAll(TextGen.AnyText, Arb.From(Gen.Choose(1, levels.LevelCount)), (held, clicked) =>
        {
            NewProcess();
            // The arbitrary text stands in the level field. Any commas in it only make further
            // pieces after the fourth.
            G.LoadSaveStringsScores("50000,0,0," + held);
            // What the reader made of the text, which may differ from the text itself.
            string before = G.LvlsActiveSavedData;
            Score.level_Won = true;
            pause.Level_num_Clicked = clicked;
            levels.LevelWon();
            int after = DecimalText.ToInt(G.LvlsActiveSavedData);
            // Two outcomes are allowed: the field is untouched, or it is exactly one past the
            // level just won. LevelCount + 1 is the highest value, reached by winning the last
            // level.
            return (G.LvlsActiveSavedData == before || (after == clicked + 1 && after <= levels.LevelCount + 1))
                .Label($"held \"{DecimalTextProperties.Escaped(before)}\", won {clicked}, now \"{G.LvlsActiveSavedData}\"");
        });

    public sealed record Wallet(int Coins, int Wrenches, int Diamonds, int Level, int RunCoins, int RunWrenches, int CoinsTaken, int WrenchesTaken);

    /// <summary>
    /// Clamps before the cast, because casting a long outside the int range would wrap round to a
    /// wrong number.
    /// </summary>
    private static int Saturated(long sum) => (int)Math.Clamp(sum, int.MinValue, int.MaxValue);

    // Balances anywhere from empty to full, run counters as a run makes them, part already taken by an earlier write.
    private static readonly Gen<int> Balance = Gen.Frequency(
        (3, Gen.Choose(0, 100_000)),
        (2, Gen.Choose(0, int.MaxValue)),
        (1, Gen.Elements(0, int.MaxValue - 1000, int.MaxValue)));

    /// <summary>
    /// The taken amounts are drawn up to the run's own counters, so what is left to add is never
    /// negative. Level runs to LevelCount + 1, the value after the last win. Balance has to stay
    /// above this field, as static initialisers run in the order written.
    /// </summary>
    private static readonly Arbitrary<Wallet> Wallets = Arb.From(
        from coins in Balance
        from wrenches in Balance
        from diamonds in Balance
        from level in Gen.Choose(1, levels.LevelCount + 1)
        from runCoins in Gen.Choose(0, 5000)
        from runWrenches in Gen.Choose(0, 50)
        from coinsTaken in Gen.Choose(0, runCoins)
        from wrenchesTaken in Gen.Choose(0, runWrenches)
        select new Wallet(coins, wrenches, diamonds, level, runCoins, runWrenches, coinsTaken, wrenchesTaken));

    // ---------------------------------------------------------------- upgrades

    [Property(MaxTest = Cases)]
    public Property Any_upgrades_text_gives_real_prices_and_durations_and_writes_back_as_held() =>
        Prop.ForAll(TextGen.AnyText, text =>
        {
            NewProcess();
            G.LoadSaveStringsUpgrades(text!);
            bool inRange = true;
            foreach (int level in new[] { UpgradePowerUpLvl.NitrousLevel(), UpgradePowerUpLvl.DoubleLevel(), UpgradePowerUpLvl.MagnetLevel() })
            {
                int cost = PowerUpLvlPrices.CostAfter(level);
                // From one step up to MaxLevel + 1 steps, whatever level the text claimed: a huge
                // or negative level must not give a free, negative or overflowing price.
                inRange &= cost >= PowerUpLvlPrices.StepCost && cost <= PowerUpLvlPrices.StepCost * (PowerUpLvlPrices.MaxLevel + 1);
            }
            foreach (string duration in new[] { G.saved_Nitrous_Timer_lvl, G.saved_Double_Timer_lvl, G.saved_Magnet_Timer_lvl })
            {
                float seconds = G.PowerUpSeconds(duration);
                // NaN fails both comparisons, so a duration that is not a number is caught here
                // too.
                inRange &= seconds >= 0f && seconds <= G.LongestPowerUpSeconds;
            }

            string written = G.GetSaveStringsUpgrades();
            var held = HeldUpgrades();
            NewProcess();
            G.LoadSaveStringsUpgrades(written);
            // Six fields, a level and a duration for each of the three power-ups. As with the
            // scores, a stray comma would shift the rest.
            return (inRange && written.Split(',').Length == 6 && HeldUpgrades().SequenceEqual(held))
                .Label($"read \"{DecimalTextProperties.Escaped(text)}\", wrote \"{DecimalTextProperties.Escaped(written)}\"");
        });

    [Property(MaxTest = Cases)]
    public Property Written_upgrade_levels_and_durations_read_back_with_the_bought_steps_added() =>
        Prop.ForAll(Upgrades, u =>
        {
            NewProcess();
            // Makes the record as level,seconds pairs in the order nitrous, double, magnet, the
            // same order in which u is indexed below.
            G.LoadSaveStringsUpgrades(string.Join(",", u.Select(p => DecimalText.Of(p.Level) + "," + DecimalText.Of(p.Seconds))));
            // Level and timer have separate counters of bought steps, so both are set for each
            // power-up. They are set after the load, as steps the coming write has to add.
            UpgradePowerUpLvl.nitrous_UI_lvled_UP = u[0].Bought;
            UpgradePowerUpLvl.nitrous_Timer_lvled_UP = u[0].Bought;
            UpgradePowerUpLvl.double_UI_lvled_UP = u[1].Bought;
            UpgradePowerUpLvl.double_Timer_lvled_UP = u[1].Bought;
            UpgradePowerUpLvl.magnet_UI_lvled_UP = u[2].Bought;
            UpgradePowerUpLvl.magnet_Timer_lvled_UP = u[2].Bought;

            string written = G.GetSaveStringsUpgrades();
            NewProcess();
            G.LoadSaveStringsUpgrades(written);
            var held = HeldUpgrades();
            bool same = true;
            for (int i = 0; i < 3; i++)
            {
                // One bought step adds one level and one second: level 3 with 13 s becomes level 4
                // with 14 s.
                same &= DecimalText.ToInt(held[2 * i]) == u[i].Level + u[i].Bought;
                same &= DecimalText.ToFloat(held[2 * i + 1]).Equals(u[i].Seconds + u[i].Bought);
                // The held duration keeps its full value; only PowerUpSeconds limits it to the
                // range from 0 to LongestPowerUpSeconds. A random time of -20 s is thus held as it
                // is but plays as 0.
                same &= G.PowerUpSeconds(held[2 * i + 1]) == Math.Clamp(u[i].Seconds + u[i].Bought, 0f, G.LongestPowerUpSeconds);
            }
            return same.Label($"wrote \"{written}\" from {string.Join(" ", u)}");
        });

    /// <summary>
    /// Bought is 0 or 1, and 0 at the top level, where no step is left.
    /// </summary>
    public sealed record PowerUp(int Level, float Seconds, int Bought);

    // A level as the shop leaves it, its duration as the game writes it (10 s and one per level) or
    // any finite time, and a step bought when there is a level left to buy.
    private static readonly Arbitrary<PowerUp[]> Upgrades = Arb.From(
        Gen.ArrayOf(
            from level in Gen.Choose(0, PowerUpLvlPrices.MaxLevel)
            from seconds in Gen.Frequency(
                (3, Gen.Constant(10f + level)),
                (1, ArbMap.Default.GeneratorFor<float>().Where(f => float.IsFinite(f) && float.IsFinite(f + 1f))))
            from bought in level < PowerUpLvlPrices.MaxLevel ? Gen.Choose(0, 1) : Gen.Constant(0)
            select new PowerUp(level, seconds, bought),
            3));

    // ---------------------------------------------------------------- cars

    [Property(MaxTest = Cases)]
    public Property Any_cars_text_gives_a_small_set_that_keeps_every_real_car_and_matches_the_held_text() =>
        Prop.ForAll(CarsText, Arb.From(Gen.Elements(false, true)), (text, shopOpenedFirst) =>
        {
            NewProcess();
            if (shopOpenedFirst) G.BuyedCars.Add("car0"); // the shop can start before the read completes
            // Counted after the early car0, since the limit below is on what the read adds and not
            // on the total.
            int before = G.BuyedCars.Count;
            G.LoadSaveStringsCars(text!);
            var owned = G.BuyedCars.ToList();
            string held = G.CarsSavedData;

            // The read may add at most MostOwnedCarEntries entries, and no entry may appear twice,
            // not even a car0 that the shop had put in first.
            bool bounded = owned.Count <= before + G.MostOwnedCarEntries && owned.Distinct(StringComparer.Ordinal).Count() == owned.Count;
            // Other pieces may be dropped to keep the list small, but a real car may not, however
            // late in the text it stands.
            bool keepsRealCars = (text ?? "").Split(',').Where(IsRealCar).All(owned.Contains);
            var heldPieces = held.Split(',').Distinct(StringComparer.Ordinal);
            // Each piece of the held text must be in the owned list, or reading that text again
            // would add cars.
            bool heldMatches = heldPieces.All(owned.Contains);

            // The commit completion reads the held text again; that must change nothing.
            G.LoadSaveStringsCars(held);
            // SequenceEqual compares the order too, so a second read may not even rearrange the
            // list.
            bool stable = G.BuyedCars.SequenceEqual(owned) && G.CarsSavedData == held;
            return (bounded && keepsRealCars && heldMatches && stable)
                .Label($"{(shopOpenedFirst ? "car0 held, " : "")}read {(text ?? "").Split(',').Length} pieces, own {owned.Count}: " +
                       $"bounded {bounded}, real cars {keepsRealCars}, held text {heldMatches}, stable {stable}");
        });

    [Property(MaxTest = Cases)]
    public Property A_cars_record_the_shop_wrote_reads_back_as_the_same_cars_and_a_new_buy_joins_once() =>
        Prop.ForAll(ShopBuys, Arb.From(Gen.Choose(0, 34)), (bought, next) =>
        {
            NewProcess();
            string text = string.Join(",", new[] { "car0" }.Concat(bought.Select(k => "car" + k)));
            G.LoadSaveStringsCars(text);
            // Distinct keeps the first of each, which gives the order the reader is expected to
            // keep.
            var expected = text.Split(',').Distinct().ToList();
            bool readBack = G.CarsSavedData == text && G.BuyedCars.SequenceEqual(expected);

            // next may be a car already owned. With "car0,car3" and next 3 the held text becomes
            // "car0,car3,car3", yet the list must still be car0 and car3.
            G.CarsSavedData += ",car" + next; // a buy, then its commit completion reads the held text
            G.LoadSaveStringsCars(G.CarsSavedData);
            if (!expected.Contains("car" + next)) expected.Add("car" + next);
            return (readBack && G.BuyedCars.SequenceEqual(expected)).Label($"\"{text}\" then car{next}: {string.Join(",", G.BuyedCars)}");
        });

    // The cars bought after car0, in the order bought; the shop sells only cars not yet owned.
    private static readonly Arbitrary<int[]> ShopBuys = Arb.From(
        from order in Gen.Shuffle(Enumerable.Range(1, 34))
        from count in Gen.Choose(0, 34)
        select order.Take(count).ToArray());

    /// <summary>
    /// There are 35 cars, 0 to 34, from seven models in five colours. The match is exact, so
    /// "car03", "Car1" and " car2" are not real cars and the reader is free to drop them.
    /// </summary>
    private static bool IsRealCar(string piece) =>
        Enumerable.Range(0, 35).Any(k => piece == "car" + DecimalText.Of(k));

    // Anything from a few pieces to far more than the game could write, real cars among the rest.
    private static readonly Arbitrary<string> CarsText = Arb.From(Gen.Frequency(
        (2, TextGen.AnyText.Generator),
        (2, Gen.Choose(0, 160).SelectMany(n => Gen.ListOf(Gen.Frequency(
                (3, Gen.Choose(0, 40).Select(k => "car" + k)),
                (1, Gen.Elements("", "car", "car03", "Car1", " car2", "car-1")),
                (2, ArbMap.Default.GeneratorFor<string>().Where(s => s != null).Select(s => s.Replace(",", "")))),
            n)).Select(p => string.Join(",", p)))));
}
