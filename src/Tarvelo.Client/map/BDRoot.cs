/*
 * Plain data holders that a reverse-geocoding reply is parsed into; LocationService builds its
 * address from city, district, town and street when status is 0 and an addressComponent is
 * present.
 */
namespace Kelvane.LBSMap;

// The reverse-geocoding reply, read by key name; keys not listed are ignored.

public sealed class BDRoot
{
    /// <summary>0 on success.</summary>
    public int status = -1;
    /// <summary>
    /// Stays null when the reply carries no result, so readers must check it even after a
    /// successful parse.
    /// </summary>
    public Result? result;
}

public sealed class Result
{
    public Location? location;
    public string formatted_address = "";
    public string business = "";
    public AddressComponent? addressComponent;
    public List<string> pois = new();
    public List<string> roads = new();
    public List<string> poiRegions = new();
    public string sematic_description = "";
    public int cityCode;
}

public sealed class Location
{
    public double lng;
    public double lat;
}

public sealed class AddressComponent
{
    /// <summary>
    /// The texts start empty rather than null, so joining them simply skips a part the reply leaves
    /// out.
    /// </summary>
    public string country = "";
    public int country_code;
    public string country_code_iso = "";
    public string country_code_iso2 = "";
    public string province = "";
    public string city = "";
    public int city_level;
    public string district = "";
    public string town = "";
    public string town_code = "";
    public string distance = "";
    public string direction = "";
    public string adcode = "";
    public string street = "";
    public string street_number = "";
}
