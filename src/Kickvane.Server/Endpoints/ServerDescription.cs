using Kickvane.Server.Auth;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Kickvane.Server.Endpoints;

/// <summary>
/// The server's own OpenAPI document of every endpoint it serves, at <see cref="DocumentPath"/>: made from the
/// routes themselves, so a new endpoint appears in it without further work. Endpoints that need a token say
/// which (their <see cref="TokenRequirement"/>), with the 401 they answer without one.
/// </summary>
internal static class ServerDescription
{
    public const string DocumentName = "v1";
    public const string DocumentPath = "/openapi/v1.json";

    public static void AddServices(IServiceCollection services) => services.AddOpenApi(DocumentName, options =>
    {
        options.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo
            {
                Title = "Kickvane game server",
                Version = DocumentName,
                Description = "The reference game server of Kickvane, an asynchronous two-player football game. " +
                              "Bodies are JSON with lower-case, underscored field names; refusals answer 400, 403 or 404 " +
                              "with localisation keys in \"errors\".",
            };
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            foreach (var token in new[] { TokenRequirement.Access, TokenRequirement.Push })
            {
                document.Components.SecuritySchemes[token.Scheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.ApiKey,
                    In = ParameterLocation.Header,
                    Name = token.Header,
                    Description = token.Description,
                };
            }
            return Task.CompletedTask;
        });
        options.AddOperationTransformer((operation, context, _) =>
        {
            foreach (var token in context.Description.ActionDescriptor.EndpointMetadata.OfType<TokenRequirement>().Distinct())
            {
                operation.Security ??= [];
                operation.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(token.Scheme, context.Document)] = [] });
                operation.Responses ??= new OpenApiResponses();
                operation.Responses.TryAdd("401", new OpenApiResponse { Description = $"A missing or unknown \"{token.Header}\"." });
            }
            return Task.CompletedTask;
        });
    });

    public static void Map(WebApplication app) => app.MapOpenApi(DocumentPath);
}
