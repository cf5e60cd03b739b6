/*
 * Lists the looks of the cast and turns each into a finished Rig, through Humanoid.Build for the
 * two-legged ones and through Creatures for the rest. All is an iterator, so a rig is built only
 * when the caller reaches it, and enumerating again builds new rigs. Aliases maps room names to
 * the hero keys, heroRoom7001 to hero7001 and so on for seven ids from 7001, so its range has to
 * follow when heroes are added.
 */
namespace QZ.ArtGen;

/// Every character of the game with its look.
public static class Cast
{
    public static IEnumerable<Rig> All()
    {
        // Sets the two flags that the heroes share and the foes lack; rarer features are added at
        // the call using "with". The colours are adjacent strings, skin, robe, trim, hair, so a
        // swapped pair still compiles and shows only in the picture.
        HumanoidLook Hero(string key, float height, float girth, string skin, string robe, string trim, string hair, Hair style, Weapon weapon) =>
            new(key, height, girth, skin, robe, trim, hair, style, weapon) { FacesLeft = true, Hero = true };
        // Used by the heroes that have no skin tone of their own; inside the two helpers the
        // parameter of the same name hides it.
        const string skin = "#F5D2B0";
        yield return Humanoid.Build(Hero("hero7001", 1.0f, 1.0f, skin, "#3A8FD8", "#EAF6FF", "#1A1A22", Hair.Topknot, Weapon.Sword));
        yield return Humanoid.Build(Hero("hero7002", 0.95f, 0.9f, skin, "#F2EEF5", "#F28DB4", "#DCDCEA", Hair.Long, Weapon.Fan) with { FoxEars = true, Tail = "#F4F0F8", Eye = "#C0306A" });
        yield return Humanoid.Build(Hero("hero7003", 1.05f, 1.3f, "#E8B890", "#C8322A", "#F2C14A", "#FF7A1A", Hair.Flame, Weapon.None) with { Glow = true, Eye = "#5A1A0A" });
        yield return Humanoid.Build(Hero("hero7004", 1.12f, 0.9f, "#E8D0B8", "#24306A", "#B8C4D8", "#1A1A22", Hair.HighHat, Weapon.Staff) with { Beard = true });
        yield return Humanoid.Build(Hero("hero7005", 0.95f, 0.95f, skin, "#9A4FD0", "#F0C8FF", "#2A1A30", Hair.Buns, Weapon.None) with { Ribbons = true, Eye = "#4A1A6A" });
        yield return Humanoid.Build(Hero("hero7006", 1.0f, 1.4f, "#E8B48A", "#E0A030", "#B8402A", "#E8B48A", Hair.Bald, Weapon.Beads));
        yield return Humanoid.Build(Hero("hero7007", 0.9f, 1.0f, "#EAD2BC", "#3E8A4E", "#E8D8A0", "#F2F2F2", Hair.WhiteSage, Weapon.CrookedStaff) with { Beard = true });

        // Leaves FacesLeft and Hero at the defaults of HumanoidLook, and serves both the enemies
        // and the bosses.
        HumanoidLook Foe(string key, float height, float girth, string skin, string robe, string trim, string hair, Hair style, Weapon weapon) =>
            new(key, height, girth, skin, robe, trim, hair, style, weapon);
        yield return Humanoid.Build(Foe("enemy01", 0.8f, 1.1f, "#7DBA4A", "#8A5A2E", "#C8A060", "#E8E0C8", Hair.Horns, Weapon.Club) with { Eye = "#E8D020" });
        // The three colours mean something else for each body plan: fur, belly and eye here, body,
        // wing and eye for a flyer, body, accent and eye for a floater.
        yield return Creatures.Quadruped("enemy02", FourLegs.Wolf, 0.85f, "#7A7E88", "#C8C8CC", "#FF2A2A");
        // Skin, robe and hair are one colour, so only the trim and the eye stand out; enemy11 and
        // boss01 do the same.
        yield return Humanoid.Build(Foe("enemy03", 1.1f, 1.5f, "#8E8A80", "#8E8A80", "#5CC4A2", "#8E8A80", Hair.Stone, Weapon.None) with { Eye = "#5CF0C8" });
        yield return Creatures.Flyer("enemy04", Wings.Wasp, 0.9f, "#3A3020", "#CFEAFF", "#C02A2A");
        yield return Humanoid.Build(Foe("enemy05", 1.0f, 0.9f, "#E8E2D0", "#5A4A6A", "#8A7A9A", "#E8E2D0", Hair.Skull, Weapon.Sword));
        yield return Creatures.Floater("enemy06", Floating.Ghost, 1.0f, "#CFE8F0", "#7FD8FF", "#1A2A40");
        yield return Creatures.Quadruped("enemy07", FourLegs.Lizard, 0.7f, "#5A6A5A", "#A8B090", "#F2C020");
        yield return Humanoid.Build(Foe("enemy08", 1.0f, 0.9f, "#5A9A5A", "#3A6A3A", "#D8C060", "#2A4A2A", Hair.Horns, Weapon.Bow) with { Lower = Lower.Serpent, Eye = "#F2C020" });
        yield return Creatures.Flyer("enemy09", Wings.Crow, 1.0f, "#D8401A", "#A82A10", "#FFE080");
        yield return Creatures.Flyer("enemy10", Wings.Bat, 0.9f, "#6A1A2A", "#8A2030", "#FF3030");
        yield return Humanoid.Build(Foe("enemy11", 1.2f, 1.55f, "#4A3A34", "#4A3A34", "#FF7A1A", "#4A3A34", Hair.Stone, Weapon.None) with { Glow = true, Eye = "#FFB020" });
        yield return Creatures.Floater("enemy12", Floating.Eye, 1.0f, "#5A1A4A", "#B03AD0", "#C02030");

        // Bosses are 2.2 to 3.0 high, against 0.9 to 1.12 for the heroes, in the same unit.
        yield return Humanoid.Build(Foe("boss01", 2.2f, 1.5f, "#2A2624", "#2A2624", "#D9A42E", "#2A2624", Hair.BearEars, Weapon.Claws) with { Snout = true, Eye = "#FFD020" });
        yield return Humanoid.Build(Foe("boss02", 2.3f, 1.2f, "#A8482A", "#5A2A2A", "#C8C8D0", "#A8482A", Hair.WolfEars, Weapon.Spear) with { Snout = true, Eye = "#FF2020", Tail = "#A8482A" });
        yield return Humanoid.Build(Foe("boss03", 2.6f, 1.3f, "#7A9AB0", "#2A4A5A", "#E8C26A", "#E8E0C8", Hair.Horns, Weapon.Staff) with { Beard = true, Eye = "#FFE060" });
        yield return Humanoid.Build(Foe("boss04", 2.5f, 1.1f, "#6AAA7A", "#6A2A7A", "#E8C26A", "#2A1A30", Hair.Crown, Weapon.None) with { Lower = Lower.Serpent, Eye = "#FF4080", Ribbons = true });
        yield return Humanoid.Build(Foe("boss05", 3.0f, 1.4f, "#6A4A2A", "#6A4A2A", "#9AD060", "#4A8A3A", Hair.Leaves, Weapon.Branch) with { Lower = Lower.Roots, Eye = "#C0FF40", Glow = false });

        // The fox kind gets three tails and a "Dead" animation that is a looping pose instead of a
        // collapse.
        yield return Creatures.Quadruped("lingHu", FourLegs.Fox, 0.6f, "#F4F0F8", "#FFD8E8", "#C0306A");
    }

    /// The room heroes share the skeletons of the stage heroes.
    public static IReadOnlyDictionary<string, string> Aliases { get; } =
        Enumerable.Range(7001, 7).ToDictionary(i => $"heroRoom{i}", i => $"hero{i}");
}
