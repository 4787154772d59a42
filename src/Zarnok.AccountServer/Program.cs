// The account service arrives in its own change; until then the project builds as an empty host.
return 0;
