namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Remote configuration keys. Each reader passes its own default to <see cref="PublisherExtension"/>;
/// the keys marked "not read" are set up on the publisher's side but no code reads them yet.
/// </summary>
public static partial class RemoteKeys
{
    public const string StoreReviewShowLevelNumber = "v0_rate_us";
    public const string EnableInterAdOnNextLevelButtonClicked = "v0_enable_inter_ad_on_next_level_button_clicked";
    public const string EnableInterAdOnLevelCompleted = "v0_enable_inter_ad_on_level_completed";
    public const string InterAdStartLevelNumber = "v0_start_all_inter_ads_level_number";
    public const string EnableComManager = "v0_enable_com_manager";
    public const string EnableOrbelPlatformEvents = "v0_enable_orbel_platform_events";
    public const string RandomStartLevel = "v0_random_start_level";
    public const string RandomLoopLevel = "v0_random_loop_level";
    public const string TriangleRandomExperienceRate = "v0_triangle_random_experience_rate";
    public const string TriangleRandomExperienceMaxRate = "v0_triangle_random_experience_max_rate";
    public const string TriangleRandomHealthRate = "v0_triangle_random_health_rate";
    public const string TriangleRandomHealthMaxRate = "v0_triangle_random_health_max_rate";
    public const string StackRandomAddRate = "v0_stack_random_add_rate";
    public const string StackRandomAddMaxRate = "v0_stack_random_add_max_rate";
    public const string StackRandomAddMaxLimitIncrease = "v0_stack_random_add_max_limit_increase";
    public const string GroundRandomExpRate = "v0_ground_random_exp_rate";
    public const string RandomMaxLoopLevel = "v0_random_max_loop_level";
    /// <summary>Not read.</summary>
    public const string EnableDamageBasedDoorIncrease = "v0_enable_damage_based_door_increase";
    /// <summary>Not read.</summary>
    public const string BonusRandomIncreaseRate = "v0_bonus_random_increase_rate";
    public const string EnableLevelCompletedOnNextButtonClicked = "v0_enable_level_completed_on_next_button_clicked";
    public const string BonusTypeSwitch = "v0_bonus_type_switch";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusPlayerAdditionalSpeed = "v0_alternative_bonus_player_additional_speed";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusStartMaxWallCount = "v0_alternative_bonus_start_max_wall_count";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusDistanceBetweenObjects = "v0_alternative_bonus_distance_between_objects";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusMoneyParticleCount = "v0_alternative_bonus_money_particle_count";
    /// <summary>Not read: the bonus walls use <see cref="DefaultValueKeys.AlternativeBonusPlayerAdditionalSpeedPerWall"/> directly.</summary>
    public const string AlternativeBonusPlayerAdditionalSpeedPerWall = "v0_alternative_bonus_player_additional_speed_per_wall";
    /// <summary>Not read: the bonus walls use <see cref="DefaultValueKeys.AlternativeBonusMaxPlayerAdditionalSpeed"/> directly.</summary>
    public const string AlternativeBonusMaxPlayerAdditionalSpeed = "v0_alternative_bonus_max_player_additional_speed";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusSuccessWallMultiplierAmount = "v0_alternative_bonus_success_wall_multiplier_amount";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusFinishPerkValue = "v0_alternative_bonus_finish_perk_value";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusPodiumReward = "v0_alternative_bonus_podium_reward";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusWallIncreaseAmount = "v0_alternative_bonus_wall_increase_amount";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusFinishPowerFirstUpgradeBonusAmount = "v0_alternative_bonus_finish_power_first_upgrade_bonus_amount";
    /// <summary>Not read. The two underscores before "dont" are part of the key as the publisher has it.</summary>
    public const string AlternativeBonusDontIncreaseTheWallUntil = "v0_alternative_bonus__dont_increase_the_wall_until";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusStartCount = "v0_alternative_bonus_start_count";
    /// <summary>Not read.</summary>
    public const string AlternativeBonusWallIncreasePeriodCount = "v0_alternative_bonus_wall_increase_period_count";
    public const string EnableLevelEndWeakColumn = "v0_enable_level_end_weak_column";
}
