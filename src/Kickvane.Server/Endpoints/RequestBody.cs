using System.Reflection;
using System.Text.Json;
using Kickvane.Server.Wire;
using Microsoft.AspNetCore.Http.Features;

namespace Kickvane.Server.Endpoints;

/// <summary>A body not read or not sound: the error keys of the refusal.</summary>
internal delegate ValueTask<IResult> BodyRefusal(HttpContext context, IReadOnlyList<string> errors);

/// <summary>A body that can be read and checked before its handler runs.</summary>
internal interface IRequestBody
{
    /// <summary>Reads the body; null when it is sound, else the error keys.</summary>
    ValueTask<IReadOnlyList<string>?> ReadAsync(HttpContext context);
}

/// <summary>
/// The JSON body of a request, as a handler parameter. It is read by <see cref="RequestBodies.ReadBodies"/>
/// after the caller is known and before the handler runs, so a handler only ever sees a sound body.
/// </summary>
internal sealed class Body<T> : IRequestBody, IBindableFromHttpContext<Body<T>> where T : class
{
    private T? value;

    public T Value => value ?? throw new InvalidOperationException($"The body of {typeof(T).Name} was not read: the endpoint needs ReadBodies().");

    public static ValueTask<Body<T>?> BindAsync(HttpContext context, ParameterInfo parameter) => ValueTask.FromResult<Body<T>?>(new Body<T>());

    public async ValueTask<IReadOnlyList<string>?> ReadAsync(HttpContext context)
    {
        var (read, errors) = await RequestBodies.ReadJsonAsync<T>(context);
        value = read;
        return errors;
    }
}

/// <summary>Reading request bodies in one place, with the error keys a refused body gets.</summary>
internal static class RequestBodies
{
    public const string TooLarge = "error.bodytoolarge";
    public const string Malformed = "error.badrequest";

    /// <summary>400 with the error keys: the refusal of a body unless an endpoint shapes its own.</summary>
    public static readonly BodyRefusal Plain = (_, errors) => ValueTask.FromResult(Http.Bad([.. errors]));

    /// <summary>
    /// Reads and checks every <see cref="Body{T}"/> parameter of the handler before it runs; the first that is
    /// unsound ends the request with <paramref name="refuse"/>. Add it after the caller check, so a stranger's
    /// body is never read.
    /// </summary>
    public static TBuilder ReadBodies<TBuilder>(this TBuilder builder, BodyRefusal? refuse = null) where TBuilder : IEndpointConventionBuilder
    {
        var refusal = refuse ?? Plain;
        return builder.AddEndpointFilterFactory((factory, next) =>
        {
            var bodies = factory.MethodInfo.GetParameters()
                .Where(p => typeof(IRequestBody).IsAssignableFrom(p.ParameterType))
                .Select(p => p.Position)
                .ToArray();
            if (bodies.Length == 0)
            {
                return next;
            }
            return async invocation =>
            {
                foreach (var index in bodies)
                {
                    var body = (IRequestBody)invocation.Arguments[index]!;
                    if (await body.ReadAsync(invocation.HttpContext) is { } errors)
                    {
                        return await refusal(invocation.HttpContext, errors);
                    }
                }
                return await next(invocation);
            };
        });
    }

    /// <summary>
    /// Reads a JSON object of at most the server's MaxJsonBodyBytes. A body that is too large, empty, not a JSON
    /// object, or has a value of the wrong type yields its error key instead of a record.
    /// </summary>
    public static async Task<(T? Value, IReadOnlyList<string>? Errors)> ReadJsonAsync<T>(HttpContext context) where T : class
    {
        var maxBytes = context.RequestServices.GetRequiredService<ServerOptions>().MaxJsonBodyBytes;
        var request = context.Request;
        if (request.ContentLength > maxBytes)
        {
            return (null, [TooLarge]);
        }
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = maxBytes + 1L;
        }

        byte[] body;
        try
        {
            body = await Http.ReadLimitedAsync(request.Body, maxBytes, context.RequestAborted);
        }
        catch (Exception e) when (e is Http.BodyTooLargeException or BadHttpRequestException)
        {
            return (null, [TooLarge]);
        }

        if (body.Length == 0)
        {
            return (null, [Malformed]);
        }
        try
        {
            // Only the first token is looked at here; the body is parsed once, by the deserializer.
            var first = new Utf8JsonReader(body);
            if (!first.Read() || first.TokenType != JsonTokenType.StartObject)
            {
                return (null, [Malformed]);
            }
            var value = JsonSerializer.Deserialize<T>(body, WireJson.Options);
            return value is null ? (null, [Malformed]) : (value, null);
        }
        catch (JsonException)
        {
            return (null, [Malformed]);
        }
    }
}
