// The room service arrives in its own change; until then the project builds as an empty program.
return 0;
