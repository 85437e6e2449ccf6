/*
 * Shared serializer options: web defaults, with JSON nested deeper than 16 levels rejected.
 */
using System.Text.Json;

namespace Gravemint.OnlineApi;

public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        MaxDepth = 16,
    };
}
