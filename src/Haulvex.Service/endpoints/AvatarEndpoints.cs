using Microsoft.Extensions.Options;
using Tarvo;

namespace Haulvex.Service;

/// <summary>The opponent's picture: a small image drawn from the user name.</summary>
public static class AvatarEndpoints
{
    /// <summary>Maps "Avatar/{name}/picture".</summary>
    public static IEndpointRouteBuilder MapAvatarEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRead("/Avatar/{name}/picture", Picture, ClientBudgets.Other);
        return routes;
    }

    /// <summary>The PNG picture of <paramref name="name"/>, the same for the same name every time.</summary>
    /// <remarks>A name that cannot be drawn gets a 400, so the game hides the picture as it does for any failed fetch.</remarks>
    public static IResult Picture(string name, IOptions<ServiceLimits> options)
    {
        var limit = options.Value.MaxAvatarNameLength;
        if (name.Length > limit)
        {
            return Answers.Refuse<Messages.Base>($"A picture name may have at most {limit} characters.", StatusCodes.Status400BadRequest);
        }

        return Results.Bytes(AvatarPainter.Paint(name), "image/png");
    }
}
