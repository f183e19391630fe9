using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// What every pick-up does: reaching the player's car collects it (counter, sound, effect),
/// reaching the destroyer under the road removes it uncounted.
/// </summary>
public abstract class PickupScript : Behaviour
{
    protected abstract string SoundTag { get; }
    protected abstract AudioSource? Sound { get; }
    protected abstract void FindSound(SceneObject? soundObject);
    protected abstract void Count();
    protected virtual void Effect() { }

    /// <summary>
    /// SoundTag is read during creation, so an override must not depend on anything set up later.
    /// </summary>
    protected override void Created() => FindSound(FindWithTag(SoundTag));

    protected override void TriggerBegan(SceneObject other)
    {
        // Already collected earlier in this frame: it goes at the end of the frame, once.
        if (Scene.IsDestroying(Object)) return;
        if (other.Tag == "Player")
        {
            Count();
            // Picked up in the frame the car crashed, after the crash's save took the counters: it joins that save.
            if (Game.car_Crashed) MyGooglePlayServices.SaveRunEarnings();
            Sound?.Play();
            RandomSpawner.every_object_spawned.Remove(Object);
            Effect();
            Object.Destroy();
        }
        if (other.Name == "Destroyer")
        {
            RandomSpawner.every_object_spawned.Remove(Object);
            Object.Destroy();
        }
    }
}

/// <summary>Pick-ups that play the item sound.</summary>
public abstract class ItemPickupScript : PickupScript
{
    public SceneObject? got_Item_Sound;
    public AudioSource? item_Clip;

    protected override string SoundTag => "ItemSound";
    protected override AudioSource? Sound => item_Clip;

    protected override void FindSound(SceneObject? soundObject)
    {
        got_Item_Sound = soundObject;
        item_Clip = soundObject?.Get<AudioSource>();
    }
}

/// <summary>
/// Has no Effect of its own, so a coin only adds to the counter and plays its sound.
/// </summary>
public class GameGeneratorCoinsScript : PickupScript
{
    public SceneObject? got_Coin_Sound;
    public AudioSource? coin_Clip;

    protected override string SoundTag => "CoinSound";
    protected override AudioSource? Sound => coin_Clip;

    protected override void FindSound(SceneObject? soundObject)
    {
        got_Coin_Sound = soundObject;
        coin_Clip = soundObject?.Get<AudioSource>();
    }

    // A coin is worth 1, also under double score.
    protected override void Count() => Score.Coins_counter += 1;
}

/// <summary>
/// A magnet taken while one is running restarts it instead of adding time: with a duration of 10
/// and 7 seconds gone, 10 remain, not 13. Otherwise the flag is enough, because Game zeroes the
/// elapsed time on expiry and RandomSpawner refills the dial when it hides the pointer.
/// </summary>
public class GameGeneratorMagnetScript : ItemPickupScript
{
    protected override void Count() => Score.Magnet_counter += 1;

    protected override void Effect()
    {
        if (Game.magnet)
        {
            Game.magnet_timer = 0f;
            RandomSpawner.mgntTimer = Game.magnet_timer_loaded;
        }
        else Game.magnet = true;
    }
}

/// <summary>
/// Restarts a running double score in the same way: elapsed time goes to 0 and the dial back to the
/// full duration, and both must change together or the dial would disagree with the effect.
/// </summary>
public class GameGeneratorDoubleSScript : ItemPickupScript
{
    protected override void Count() => Score.Dbl_score_counter += 1;

    protected override void Effect()
    {
        if (Game.double_score)
        {
            Game.double_score_timer = 0f;
            RandomSpawner.dblTimer = Game.double_timer_loaded;
        }
        else Game.double_score = true;
    }
}

/// <summary>
/// Resets the timer and the dial whether or not nitrous is running, so a second one restarts the
/// full duration. The shield flag is set at once too, and its countdown runs alongside nitrous;
/// Game sets the flag again when nitrous ends.
/// </summary>
public class GameGeneratorNitrousScript : ItemPickupScript
{
    protected override void Count() => Score.Nitrous_counter += 1;

    protected override void Effect()
    {
        Game.nitrous = true;
        Game.nitrous_after = true;
        Game.nitrous_timer = 0f;
        RandomSpawner.ntrsTimer = Game.nitrous_timer_loaded;
    }
}

public class GameGeneratorWrenchScript : ItemPickupScript
{
    protected override void Count() => Score.Wrench_counter += 1;
}
