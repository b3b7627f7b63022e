/*
 * Checks the JSON form of plain records and how bad text is handled. Record inherits from Base and
 * mixes fields, a property, an enum and a list, so key order and member kinds are covered by one
 * type. ToJson and FromJson must undo each other; TryFromJson reports through its out parameter
 * what FromJson throws.
 */
using Sanam.Platform;

namespace Sanam.Platform.Tests.Services;

public class JsonRecordsTests
{
    public enum Zone { Deck, Hand, Battlefield }

    public class Base
    {
        public string RefID = "";
        /// <summary>
        /// The only property among fields. It is written after the fields of its class, so Mana
        /// comes before Order in the text although it is declared later.
        /// </summary>
        public int Order { get; set; }
        public int Mana;
    }

    public class Record : Base
    {
        public string Name = "";
        public Zone Zone;
        public List<string> Tags = new();
        public float Magnitue;
    }

    [Fact]
    public void Keys_follow_declaration_order_base_first_and_enums_are_integers()
    {
        var r = new Record { RefID = "0001", Order = 4, Mana = 3, Name = "นักรบน้ำ", Zone = Zone.Battlefield, Tags = ["a"], Magnitue = 1.5f };
        // The exact text is the contract: inherited keys first, Thai letters unescaped and
        // Battlefield as 2, its position in the enum.
        Assert.Equal("{\"RefID\":\"0001\",\"Mana\":3,\"Order\":4,\"Name\":\"นักรบน้ำ\",\"Zone\":2,\"Tags\":[\"a\"],\"Magnitue\":1.5}",
            JsonRecords.ToJson(r));
    }

    [Fact]
    public void A_record_round_trips_field_by_field()
    {
        var r = new Record { RefID = "T01", Order = -1, Mana = 8, Name = "สู้", Zone = Zone.Hand, Tags = ["x", "y"], Magnitue = 0.25f };
        var back = JsonRecords.FromJson<Record>(JsonRecords.ToJson(r));
        Assert.Equal((r.RefID, r.Order, r.Mana, r.Name, r.Zone, r.Magnitue), (back.RefID, back.Order, back.Mana, back.Name, back.Zone, back.Magnitue));
        // Compared on its own because a tuple would compare the two lists by reference.
        Assert.Equal(r.Tags, back.Tags);
        Assert.Equal(JsonRecords.ToJson(r), JsonRecords.ToJson(back));
    }

    /// <summary>
    /// An empty second value means that any non-empty error will do. Enum names are refused as
    /// well, since enums are read as integers. The text null parses but gives no record, so it has
    /// its own message.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":", "")]
    [InlineData("{\"Mana\":\"three\"}", "")]
    [InlineData("{\"Zone\":\"Hand\"}", "")]
    [InlineData("null", "null record")]
    [InlineData("", "")]
    public void Malformed_text_is_reported_not_thrown(string json, string message)
    {
        var r = JsonRecords.TryFromJson<Record>(json, out var error);
        Assert.Null(r);
        Assert.False(string.IsNullOrEmpty(error));
        if (message.Length > 0) Assert.Equal(message, error);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<Record>(json));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_ones_keep_their_defaults()
    {
        var r = JsonRecords.TryFromJson<Record>("{\"Name\":\"a\",\"Extra\":1}", out var error);
        Assert.Null(error);
        Assert.Equal("a", r!.Name);
        // RefID is absent from the text and keeps the value of its field initialiser.
        Assert.Equal("", r.RefID);
    }
}
