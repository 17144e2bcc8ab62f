namespace Overcity.Game.Data.Records;

/// <summary>A body slot a clothing piece covers. Stored and authored by value.</summary>
public enum ClothesSlot
{
    Head = 0,
    Face = 10,
    Body = 20,
    Arms = 30,
    Forearms = 40,
    Hands = 50,
    Thighs = 60,
    Shins = 70,
    Foots = 80,
    ExternalBody = 90,
    ExternalFoots = 100,
    ExternalForearms = 110,
    Hat = 120,
    Glass = 130,
    Mask = 140,
    LeftBracelet = 150,
    RightBracelet = 160,
    LeftHuckle = 170,
    RightHuckle = 180,
    LeftPalm = 190,
    RightPalm = 200,
    LeftToe = 210,
    RightToe = 220,
}

/// <summary>How a clothing piece is put on the character.</summary>
public enum ClothesType
{
    /// <summary>The piece's skinned mesh replaces the body part of its main slot; the parts of its other slots are hidden.</summary>
    Clothes = 0,
    /// <summary>A copy of the piece's model sits under the attachment point of its main slot.</summary>
    Accessory = 1,
}
